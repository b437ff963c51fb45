using Microsoft.Xna.Framework.Graphics;
using Tessera.Engine;
using Tessera.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

/// <summary>Where a picture is drawn from: a rectangle of a texture, or a flat colour for a picture of one colour.</summary>
public sealed class AtlasEntry
{
    public AtlasEntry(Texture2D texture, XnaRectangle source, XnaColor? flatColour, int generation)
    {
        Texture = texture;
        Source = source;
        FlatColour = flatColour;
        Generation = generation;
    }

    public Texture2D Texture { get; }
    public XnaRectangle Source { get; }

    /// <summary>Set for a picture of one colour (premultiplied): drawn from a white patch, this colour times the tint.</summary>
    public XnaColor? FlatColour { get; }

    public int Generation { get; }
}

/// <summary>
/// The pictures of content/pictures/NAME.svg, rasterized at the size the window needs (in half-octave steps, again
/// when a resize crosses one), in parallel from their baked drawings, and packed with mipmaps into one atlas page
/// (more only if it overflows) so a frame draws in a few batches; the packed pages are kept on disk for the next
/// start at the same size. Full-window art keeps a texture of its own; a picture of one colour keeps none. The
/// pages' mip levels are built beside them in one array before the upload and collected after it, since the
/// software renderer keeps its own copy of every texture and each transient copy would add to the peak.
/// </summary>
public sealed class PictureCache : IDisposable
{
    /// <summary>
    /// The size assumed for a picture no live object shows yet (pieces, lights, other boards' cells): the largest
    /// such objects are drawn at is a highlighted cell of the coarsest board, about 125 units (a template drawn
    /// larger declares its size in the scene); more would only enlarge the atlas, which the software renderer
    /// holds twice.
    /// </summary>
    public const float DefaultCanvasSide = 128f;

    private const int PageWidth = 2048;
    private const int PageHeight = 2048;
    private const int LargestPacked = 1024;

    /// <summary>
    /// A picture larger than this that nothing shows at start (the sunburst of a clear) gets a texture of its own:
    /// it would take a quarter of the page, and so of its upload, before the first frame, and hold back its packing.
    /// </summary>
    private const int LargestPackedHidden = 512;
    private const int Gutter = 16;
    private const int Align = 16;
    private const string WhiteName = "\u0000white";

    /// <summary>
    /// Workers drawing pictures side by side, beside the one or two with textures of their own: each keeps buffers
    /// of its own, which only add to the peak, and more would only take cores from the rest of the start.
    /// </summary>
    private const int Workers = 4;

    private GraphicsDevice? _device;
    private Prepared? _pending;
    private Task _keeping = Task.CompletedTask;
    private readonly string _folder;
    private readonly IDebugLog _log;
    private readonly AtlasCache _atlases;
    private readonly RasterCache _disk;
    private readonly PictureDrawer _drawer;
    private readonly Dictionary<string, float> _canvasSides = new(StringComparer.Ordinal);
    private readonly HashSet<string> _fullWindow = new(StringComparer.Ordinal);
    private readonly HashSet<string> _shownAtStart = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Dictionary<string, AtlasEntry> _entries = new(StringComparer.Ordinal);
    private Dictionary<string, int> _builtSides = new(StringComparer.Ordinal);
    private List<Texture2D> _textures = [];
    private readonly Dictionary<(string, int), Texture2D> _standalone = new();
    private float _builtScale = float.NaN;
    private int _generation;
    private AtlasEntry? _white;

    /// <param name="cacheFolder">Where the packed pictures are kept between starts; null keeps none.</param>
    public PictureCache(GraphicsDevice device, string folder, IDebugLog log, string? cacheFolder)
        : this(folder, log, cacheFolder) => Attach(device);

    /// <summary>A cache with no graphics device yet: it can <see cref="Prepare"/> on any thread, then be attached to one.</summary>
    public PictureCache(string folder, IDebugLog log, string? cacheFolder)
    {
        _folder = folder;
        _log = log;
        _atlases = new AtlasCache(cacheFolder, log);
        _disk = new RasterCache(cacheFolder, log);
        _drawer = new PictureDrawer(folder, log);
    }

    /// <summary>The device the pictures are uploaded to; what <see cref="Prepare"/> made is uploaded now.</summary>
    public void Attach(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        if (InstallPending())
        {
            ReleasePrepared();
        }
    }

    /// <summary>Pixels per canvas unit the pictures are built for.</summary>
    public float BuiltScale => _builtScale;

    /// <summary>The textures every picture is drawn from (atlas pages and full-window art).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Learns the size each picture is shown at from the live scene (the largest object showing it), then
    /// rasterizes every picture file for <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public void Preload(Scene scene, float pixelsPerUnit)
    {
        Prepare(scene, pixelsPerUnit);
        if (_device is not null && InstallPending())
        {
            ReleasePrepared();
        }
    }

    /// <summary>
    /// What <see cref="Preload"/> does short of the graphics device: rasterizes (or reads from the disk caches) and
    /// packs every picture, so a window can do it while its device is being made. Not thread-safe: the scene and
    /// the cache are this caller's until it is done.
    /// </summary>
    public void Prepare(Scene scene, float pixelsPerUnit)
    {
        Measure(scene);
        PrepareMeasured(pixelsPerUnit);
    }

    /// <summary>The first half of <see cref="Prepare"/>: learns from the scene the size each picture is shown at.</summary>
    public void Measure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Collect(scene.Root, Math.Max(scene.CanvasWidth, scene.CanvasHeight), active: true);
        foreach (var (name, side) in scene.DeclaredPictureSides)
        {
            if (!_canvasSides.TryGetValue(name, out var known) || side > known)
            {
                _canvasSides[name] = side;
            }
        }
    }

    /// <summary>The second half of <see cref="Prepare"/>, which no longer reads the scene: the scene may move on meanwhile.</summary>
    public void PrepareMeasured(float pixelsPerUnit)
    {
        _builtScale = pixelsPerUnit;
        _pending = Rasterize(SidesFor(pixelsPerUnit));
    }

    /// <summary>Builds the pictures again when the window's scale puts any of them on another step; true when it did.</summary>
    public bool EnsureScale(float pixelsPerUnit)
    {
        if (pixelsPerUnit == _builtScale)
        {
            return false;
        }

        var sides = SidesFor(pixelsPerUnit);
        _builtScale = pixelsPerUnit;
        if (_entries.Count > 0 && SameSides(sides, _builtSides))
        {
            return false;
        }

        Install(Rasterize(sides));
        ReleasePrepared();
        return true;
    }

    /// <summary>Where the picture is drawn from; a picture that could not be drawn shows as a plain shape of its tint.</summary>
    public AtlasEntry Entry(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.HostData is AtlasEntry known && known.Generation == _generation)
        {
            return known;
        }

        var entry = Entry(picture.Name);
        picture.HostData = entry;
        return entry;
    }

    public AtlasEntry Entry(string name)
    {
        if (_entries.TryGetValue(name, out var entry))
        {
            return entry;
        }

        if (_reported.Add(name))
        {
            _log.Write($"tessera: picture '{name}' is not among the pictures in {_folder}; drawn as plain white");
        }

        return White();
    }

    /// <summary>A picture as a texture of its own at the step for <paramref name="canvasSize"/> units, for drawing outside the scene.</summary>
    public Texture2D Get(string name, float canvasSize)
    {
        var scale = float.IsNaN(_builtScale) ? 1f : _builtScale;
        var side = PictureSteps.SideFor(canvasSize, scale);
        if (_standalone.TryGetValue((name, side), out var texture))
        {
            return texture;
        }

        texture = Draw(name, side, null, keptOnDisk: true) is var (width, height, pixels) ? Upload(width, height, pixels) : Upload(1, 1, [255, 255, 255, 255]);

        _standalone[(name, side)] = texture;
        return texture;
    }

    public void Dispose()
    {
        // A start's packed pictures still being written are finished, so they are whole for the next.
        _keeping.Wait();
        foreach (var texture in _textures)
        {
            texture.Dispose();
        }

        foreach (var texture in _standalone.Values)
        {
            texture.Dispose();
        }

        _textures.Clear();
        _standalone.Clear();
        _entries.Clear();
    }

    private void Collect(SceneObject obj, float canvasSide, bool active)
    {
        active &= obj.ActiveSelf;
        if (obj.Image?.Picture is { } picture)
        {
            if (active)
            {
                _shownAtStart.Add(picture.Name);
            }

            var size = MathF.Max(obj.Width, obj.Height);
            if (!_canvasSides.TryGetValue(picture.Name, out var known) || size > known)
            {
                _canvasSides[picture.Name] = size;
            }

            if (size >= canvasSide * 0.75f)
            {
                _fullWindow.Add(picture.Name);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], canvasSide, active);
        }
    }

    private Dictionary<string, int> SidesFor(float pixelsPerUnit)
    {
        var sides = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!Directory.Exists(_folder))
        {
            return sides;
        }

        foreach (var file in Directory.GetFiles(_folder, "*.svg"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var canvasSide = _canvasSides.TryGetValue(name, out var seen) ? Math.Max(seen, 1f) : DefaultCanvasSide;
            sides[name] = PictureSteps.SideFor(canvasSide, pixelsPerUnit, _fullWindow.Contains(name));
        }

        return sides;
    }

    private static bool SameSides(Dictionary<string, int> a, Dictionary<string, int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (name, side) in a)
        {
            if (!b.TryGetValue(name, out var other) || other != side)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A rasterized picture: its pixels, or its one colour.</summary>
    private sealed record Raster(string Name, int Width, int Height, byte[]? Pixels, XnaColor? Flat);

    private Raster? Rasterize(string name, int side, byte[]? svgFile) =>
        Draw(name, side, svgFile, keptOnDisk: false) is var (width, height, pixels)
            ? FlatColour(pixels) is { } flat ? new Raster(name, width, height, null, flat) : new Raster(name, width, height, pixels, null)
            : null;

    /// <summary>
    /// The picture's pixels at <paramref name="side"/>; null, after a log line, when it cannot be drawn. Kept on disk,
    /// a picture for drawing outside the scene is read back by a later start: the overlays it shows at once (the
    /// house advertising's icons) then need no renderer loaded, which would add some 4 MB.
    /// </summary>
    private (int Width, int Height, byte[] Pixels)? Draw(string name, int side, byte[]? svgFile, bool keptOnDisk)
    {
        var path = Path.Combine(_folder, name + ".svg");
        try
        {
            var file = svgFile ?? File.ReadAllBytes(path);
            var cached = keptOnDisk ? _disk.PathFor(name, file, side) : null;
            if (cached is not null && _disk.TryLoad(cached, out var width, out var height, out var known))
            {
                return (width, height, known);
            }

            var drawn = _drawer.DrawTop(name, file, side);
            _disk.Store(cached, drawn.Width, drawn.Height, drawn.Pixels);
            return drawn;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing or broken picture must not stop the game: it shows as a plain shape of its tint.
            _log.Write($"tessera: picture '{name}' could not be drawn from {path} ({e.GetType().Name}: {e.Message}); using plain white");
            return null;
        }
    }

    /// <summary>Copies the raster's pixels into <paramref name="target"/>, rows <paramref name="stride"/> bytes apart.</summary>
    private static void CopyPixels(Raster raster, Span<byte> target, int stride)
    {
        var row = raster.Width * 4;
        var pixels = raster.Pixels!;
        for (var y = 0; y < raster.Height; y++)
        {
            pixels.AsSpan(y * row, row).CopyTo(target.Slice(y * stride, row));
        }
    }

    /// <summary>A texture's top level and, one after another in one array, the levels below it, made off the graphics thread.</summary>
    internal sealed record PreparedTexture(int Width, int Height, byte[] Pixels, byte[] Mips)
    {
        public PreparedTexture(int width, int height, byte[] pixels)
            : this(width, height, pixels, MipLevels.Below(pixels, width, height))
        {
        }
    }

    /// <summary>Where a picture will be drawn from: a rectangle of one of the prepared textures, or a flat colour.</summary>
    internal sealed record PreparedEntry(string Name, int Texture, XnaRectangle Source, XnaColor? FlatColour);

    private sealed record Prepared(Dictionary<string, int> Sides, List<PreparedTexture> Textures, List<PreparedEntry> Entries);

    private Prepared Rasterize(Dictionary<string, int> sides)
    {
        var names = sides.Keys.Order(StringComparer.Ordinal).ToArray();
        var files = new byte[names.Length][];
        var key = 0UL;
        if (ReadFiles(names, files))
        {
            key = AtlasCache.Key(names, sides, files, _fullWindow);
            if (_atlases.TryLoad(key, out var cachedTextures, out var cachedEntries) && HasWhite(cachedEntries))
            {
                return new Prepared(sides, cachedTextures, cachedEntries);
            }
        }

        // A picture with a texture of its own (full-window art, one too large to pack, a large one shown later) is
        // drawn and mipmapped beside the others, which are drawn and packed meanwhile: big drawings do not hold
        // back the page.
        var own = new List<int>();
        var packable = new List<int>();
        var ownTexture = new bool[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var side = sides[names[i]];
            ownTexture[i] = _fullWindow.Contains(names[i]) || side > LargestPacked
                || (side > LargestPackedHidden && !_shownAtStart.Contains(names[i]));
            (ownTexture[i] ? own : packable).Add(i);
        }

        var ownDrawn = new Task<(Raster? Raster, PreparedTexture? Texture)>[own.Count];
        for (var k = 0; k < own.Count; k++)
        {
            var i = own[k];
            ownDrawn[k] = Task.Run(() =>
            {
                var raster = Rasterize(names[i], sides[names[i]], files[i]);
                return (raster, raster?.Pixels is { } pixels ? new PreparedTexture(raster.Width, raster.Height, pixels) : null);
            });
        }

        // Largest first, so the big ones start at once on their own workers instead of ending the run.
        packable.Sort((a, b) => sides[names[b]].CompareTo(sides[names[a]]));
        var rasters = new Raster?[names.Length];
        SideBySide.For(packable.Count, Workers, n =>
        {
            var i = packable[n];
            rasters[i] = Rasterize(names[i], sides[names[i]], files[i]);
        });

        var complete = true;
        var flat = new List<PreparedEntry>();
        var packed = new List<Raster> { new(WhiteName, Align, Align, WhitePixels(), null) };
        for (var i = 0; i < names.Length; i++)
        {
            if (ownTexture[i])
            {
                continue;
            }

            if (rasters[i] is not { } raster)
            {
                complete = false;
            }
            else if (raster.Flat is { } colour)
            {
                flat.Add(new PreparedEntry(raster.Name, -1, default, colour));
            }
            else
            {
                packed.Add(raster);
            }
        }

        Array.Clear(rasters);
        var pages = new List<PreparedTexture>();
        var pageEntries = new List<PreparedEntry>();
        Pack(packed, pages, pageEntries);
        packed.Clear();

        // The textures of their own come first, in name order, then the pages.
        var textures = new List<PreparedTexture>();
        var entries = new List<PreparedEntry>();
        for (var k = 0; k < own.Count; k++)
        {
            var (raster, texture) = ownDrawn[k].GetAwaiter().GetResult();
            if (raster is null)
            {
                complete = false;
            }
            else if (texture is null)
            {
                entries.Add(new PreparedEntry(raster.Name, -1, default, raster.Flat));
            }
            else
            {
                entries.Add(new PreparedEntry(raster.Name, textures.Count, new XnaRectangle(0, 0, raster.Width, raster.Height), null));
                textures.Add(texture);
            }
        }

        var offset = textures.Count;
        textures.AddRange(pages);
        foreach (var entry in pageEntries)
        {
            entries.Add(entry with { Texture = entry.Texture + offset });
        }

        entries.AddRange(flat);
        // Only a set with every picture drawn is kept: a missing one is reported afresh at each start. It is
        // written beside the upload, which only reads the same arrays.
        if (key != 0 && complete)
        {
            _keeping.Wait();
            _keeping = Task.Run(() => Keep(key, textures, entries));
        }

        return new Prepared(sides, textures, entries);
    }

    /// <summary>Writes the packed pictures for the next start; a failure costs that start a packing, never this one.</summary>
    private void Keep(ulong key, List<PreparedTexture> textures, List<PreparedEntry> entries)
    {
        try
        {
            _atlases.Store(key, textures, entries);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Write($"tessera: packed pictures could not be kept ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Uploads what <see cref="Prepare"/> made; false when nothing was waiting.</summary>
    /// <remarks>Not inlined, so no frame of its caller still holds the prepared pixels once it returns.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool InstallPending()
    {
        if (_pending is not { } pending)
        {
            return false;
        }

        _pending = null;
        Install(pending);
        return true;
    }

    /// <summary>
    /// Collects the prepared pixels once uploaded, and written when they are still being kept on disk (the pages
    /// and their levels, some 17 MB at 540x960): the driver
    /// keeps its own copy, and nothing else would ever collect them since the frame loop allocates nothing, so the
    /// process would hold both for the whole session. About 3 ms, once per build.
    /// </summary>
    private void ReleasePrepared()
    {
        if (_keeping.IsCompleted)
        {
            GC.Collect();
        }
        else
        {
            // The pixels stay alive until they are written.
            _keeping = _keeping.ContinueWith(static _ => GC.Collect(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Install(Prepared prepared)
    {
        var generation = _generation + 1;
        var textures = new List<Texture2D>(prepared.Textures.Count);
        foreach (var texture in prepared.Textures)
        {
            textures.Add(Upload(texture));
        }

        var entries = new Dictionary<string, AtlasEntry>(StringComparer.Ordinal);
        foreach (var entry in prepared.Entries)
        {
            if (entry.FlatColour is null)
            {
                entries[entry.Name] = new AtlasEntry(textures[entry.Texture], entry.Source, null, generation);
            }
        }

        var white = entries[WhiteName];
        // The middle of the white patch, well inside its gutter, samples as pure white at every level drawn.
        var middle = new XnaRectangle(white.Source.X + (Align / 2) - 1, white.Source.Y + (Align / 2) - 1, 2, 2);
        _white = new AtlasEntry(white.Texture, middle, XnaColor.White, generation);
        foreach (var entry in prepared.Entries)
        {
            if (entry.FlatColour is { } colour)
            {
                entries[entry.Name] = new AtlasEntry(white.Texture, middle, colour, generation);
            }
        }

        foreach (var old in _textures)
        {
            old.Dispose();
        }

        _textures = textures;
        _entries = entries;
        _builtSides = prepared.Sides;
        _generation = generation;
    }

    /// <summary>Every picture's SVG file; false if any cannot be read (it is then reported when it is rasterized).</summary>
    private bool ReadFiles(string[] names, byte[][] files)
    {
        try
        {
            for (var i = 0; i < names.Length; i++)
            {
                files[i] = File.ReadAllBytes(Path.Combine(_folder, names[i] + ".svg"));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Array.Clear(files);
            return false;
        }
    }

    private static bool HasWhite(List<PreparedEntry> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.Name == WhiteName && entry.FlatColour is null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shelves of pictures, tallest first, each placed on a multiple of 16 texels with a 16-texel gutter that
    /// repeats its edge pixels, so filtering and the first four mip levels see what a clamped texture of its own would.
    /// </summary>
    private void Pack(List<Raster> rasters, List<PreparedTexture> textures, List<PreparedEntry> entries)
    {
        rasters.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        var page = new List<(Raster Raster, int X, int Y)>();
        int x = 0, y = 0, shelf = 0, usedWidth = 0;
        foreach (var raster in rasters)
        {
            var slotWidth = AlignUp(raster.Width + (2 * Gutter));
            var slotHeight = AlignUp(raster.Height + (2 * Gutter));
            if (x + slotWidth > PageWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            if (y + slotHeight > PageHeight && page.Count > 0)
            {
                Flush(page, usedWidth, y + shelf, textures, entries);
                page.Clear();
                x = y = shelf = usedWidth = 0;
            }

            page.Add((raster, x + Gutter, y + Gutter));
            x += slotWidth;
            usedWidth = Math.Max(usedWidth, x);
            shelf = Math.Max(shelf, slotHeight);
        }

        if (page.Count > 0)
        {
            Flush(page, usedWidth, y + shelf, textures, entries);
        }
    }

    private void Flush(List<(Raster Raster, int X, int Y)> page, int width, int height, List<PreparedTexture> textures,
        List<PreparedEntry> entries)
    {
        var pixels = new byte[width * height * 4];
        // The pictures fill disjoint rectangles of the page, so they are read in side by side.
        SideBySide.For(page.Count, Workers, i =>
        {
            var (raster, x, y) = page[i];
            Blit(raster, pixels, width, x, y);
        });

        foreach (var (raster, x, y) in page)
        {
            entries.Add(new PreparedEntry(raster.Name, textures.Count, new XnaRectangle(x, y, raster.Width, raster.Height), null));
        }

        textures.Add(new PreparedTexture(width, height, pixels));
    }

    /// <summary>Puts the picture at (x, y) and repeats its edge rows and columns across the gutter.</summary>
    private void Blit(Raster raster, byte[] page, int pageWidth, int x, int y)
    {
        int w = raster.Width, h = raster.Height;
        CopyPixels(raster, page.AsSpan(((y * pageWidth) + x) * 4), pageWidth * 4);
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(page.AsSpan());
        for (var row = 0; row < h; row++)
        {
            var line = target.Slice(((y + row) * pageWidth) + x - Gutter, w + (2 * Gutter));
            line[..Gutter].Fill(line[Gutter]);
            line[(Gutter + w)..].Fill(line[Gutter + w - 1]);
        }

        var top = target.Slice((y * pageWidth) + x - Gutter, w + (2 * Gutter));
        var bottom = target.Slice(((y + h - 1) * pageWidth) + x - Gutter, w + (2 * Gutter));
        for (var row = 1; row <= Gutter; row++)
        {
            top.CopyTo(target.Slice(((y - row) * pageWidth) + x - Gutter, w + (2 * Gutter)));
            bottom.CopyTo(target.Slice(((y + h - 1 + row) * pageWidth) + x - Gutter, w + (2 * Gutter)));
        }
    }

    /// <summary>A prepared texture and the levels built with it: only copying is left for the graphics thread.</summary>
    private Texture2D Upload(PreparedTexture prepared)
    {
        var device = _device ?? throw new InvalidOperationException("the picture cache has no graphics device yet");
        var texture = new Texture2D(device, prepared.Width, prepared.Height, mipmap: true, SurfaceFormat.Color);
        texture.SetData(0, null, prepared.Pixels, 0, prepared.Width * prepared.Height * 4);
        int w = prepared.Width, h = prepared.Height, offset = 0;
        for (var level = 1; level < texture.LevelCount && offset < prepared.Mips.Length; level++)
        {
            (w, h) = SvgRasterizer.LevelSize(w, h);
            texture.SetData(level, null, prepared.Mips, offset, w * h * 4);
            offset += w * h * 4;
        }

        return texture;
    }

    /// <summary>Uploads <paramref name="pixels"/> and its mip chain, each level built in place over the one above once that is sent.</summary>
    private Texture2D Upload(int width, int height, byte[] pixels)
    {
        var device = _device ?? throw new InvalidOperationException("the picture cache has no graphics device yet");
        var texture = new Texture2D(device, width, height, mipmap: true, SurfaceFormat.Color);
        int w = width, h = height;
        for (var level = 0; level < texture.LevelCount; level++)
        {
            if (level > 0)
            {
                SvgRasterizer.Downsample(pixels, w, h, pixels);
                (w, h) = SvgRasterizer.LevelSize(w, h);
            }

            texture.SetData(level, null, pixels, 0, w * h * 4);
        }

        return texture;
    }

    private AtlasEntry White()
    {
        if (_white is null)
        {
            var texture = Upload(1, 1, [255, 255, 255, 255]);
            _textures.Add(texture);
            _white = new AtlasEntry(texture, new XnaRectangle(0, 0, 1, 1), XnaColor.White, _generation);
        }

        return _white;
    }

    private static byte[] WhitePixels()
    {
        var pixels = new byte[Align * Align * 4];
        Array.Fill(pixels, (byte)255);
        return pixels;
    }

    /// <summary>The one colour of a picture whose every pixel is the same; null otherwise.</summary>
    private static XnaColor? FlatColour(byte[] pixels)
    {
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        if (all.Length == 0 || all.IndexOfAnyExcept(all[0]) >= 0)
        {
            return null;
        }

        return new XnaColor(pixels[0], pixels[1], pixels[2], pixels[3]);
    }


    private static int AlignUp(int value) => (value + Align - 1) / Align * Align;
}
