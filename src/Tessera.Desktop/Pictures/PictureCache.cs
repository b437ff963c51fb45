using Microsoft.Xna.Framework.Graphics;
using Tessera.Engine;
using Tessera.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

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
    private const int LargestPacked = 1024;

    /// <summary>
    /// A picture larger than this that nothing shows at start (the sunburst of a clear) gets a texture of its own:
    /// it would take a quarter of the page, and so of its upload, before the first frame, and hold back its packing.
    /// </summary>
    private const int LargestPackedHidden = 512;

    /// <summary>
    /// Workers drawing pictures side by side, beside the one or two with textures of their own: each keeps buffers
    /// of its own, which only add to the peak, and more would only take cores from the rest of the start.
    /// </summary>
    private const int Workers = 4;

    private GraphicsDevice? _device;
    private PreparedPictures? _pending;
    private Task _keeping = Task.CompletedTask;
    private readonly ReleasedPixels _released = new();
    private readonly string _folder;
    private readonly IDebugLog _log;
    private readonly AtlasCache _atlases;
    private readonly PictureRasters _rasters;
    private readonly PictureSizes _sizes = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Width, float Height)?> _bounds = new(StringComparer.Ordinal);
    private Dictionary<string, AtlasEntry> _entries = new(StringComparer.Ordinal);
    private Dictionary<string, int> _builtSides = new(StringComparer.Ordinal);
    private List<Texture2D> _textures = [];
    private readonly Dictionary<(string, int), Texture2D> _standalone = new();
    private readonly Dictionary<(string, int), Task<(int Width, int Height, byte[] Pixels)?>> _foreseen = new();
    private readonly Queue<(string, int)> _toUpload = new();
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
        _rasters = new PictureRasters(folder, log, cacheFolder);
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
    public void Measure(Scene scene) => _sizes.Measure(scene);

    /// <summary>The second half of <see cref="Prepare"/>, which no longer reads the scene: the scene may move on meanwhile.</summary>
    public void PrepareMeasured(float pixelsPerUnit)
    {
        _builtScale = pixelsPerUnit;
        var (sides, own) = Plan(pixelsPerUnit);
        _pending = Rasterize(sides, own);
    }

    /// <summary>Builds the pictures again when the window's scale puts any of them on another step; true when it did.</summary>
    public bool EnsureScale(float pixelsPerUnit)
    {
        if (pixelsPerUnit == _builtScale)
        {
            return false;
        }

        var (sides, own) = Plan(pixelsPerUnit);
        _builtScale = pixelsPerUnit;
        if (_entries.Count > 0 && PictureSizes.Same(sides, _builtSides))
        {
            return false;
        }

        Install(Rasterize(sides, own));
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
        var side = StandaloneSide(canvasSize);
        if (_standalone.TryGetValue((name, side), out var texture))
        {
            return texture;
        }

        var drawn = _foreseen.Remove((name, side), out var ahead) ? ahead.GetAwaiter().GetResult() : _rasters.Draw(name, side, null, keptOnDisk: true);
        texture = drawn is var (width, height, pixels) ? Upload(width, height, pixels) : Upload(1, 1, [255, 255, 255, 255]);

        _standalone[(name, side)] = texture;
        return texture;
    }

    /// <summary>
    /// A picture an overlay will draw later at <paramref name="canvasSize"/> units: drawn now on a worker, and
    /// uploaded by <see cref="UploadForeseen"/> before it shows, so the frame that first shows it only draws.
    /// </summary>
    public void Foresee(string name, float canvasSize)
    {
        var side = StandaloneSide(canvasSize);
        if (!_standalone.ContainsKey((name, side)) && !_foreseen.ContainsKey((name, side)))
        {
            _foreseen[(name, side)] = Task.Run(() => _rasters.Draw(name, side, null, keptOnDisk: true));
            _toUpload.Enqueue((name, side));
        }
    }

    /// <summary>Uploads one foreseen picture already drawn; true once none is left to upload.</summary>
    public bool UploadForeseen()
    {
        if (_toUpload.TryPeek(out var next) && (!_foreseen.TryGetValue(next, out var drawing) || drawing.IsCompleted))
        {
            _toUpload.Dequeue();
            if (_foreseen.Remove(next, out var ahead))
            {
                var drawn = ahead.GetAwaiter().GetResult();
                _standalone[next] = drawn is var (width, height, pixels) ? Upload(width, height, pixels) : Upload(1, 1, [255, 255, 255, 255]);
            }
        }

        return _toUpload.Count == 0;
    }

    private int StandaloneSide(float canvasSize) => PictureSteps.SideFor(canvasSize, float.IsNaN(_builtScale) ? 1f : _builtScale);

    public void Dispose()
    {
        // Packed pictures still being written are not waited for: the file is written aside and moved into place
        // whole, so an exit meanwhile only leaves the aside file, for a later prune.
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

    /// <summary>
    /// The side each picture is drawn at for <paramref name="pixelsPerUnit"/>, and those with a texture of their own
    /// (full-window art, one too large to pack, a large one shown later), each drawn at the level it is sampled at.
    /// </summary>
    private (Dictionary<string, int> Sides, HashSet<string> Own) Plan(float pixelsPerUnit)
    {
        var sides = _sizes.SidesFor(_folder, pixelsPerUnit);
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, side) in sides)
        {
            if (!_sizes.FullWindow.Contains(name) && side <= LargestPacked && (side <= LargestPackedHidden || _sizes.ShownAtStart(name)))
            {
                continue;
            }

            own.Add(name);
            if (_sizes.DrawnSize(name) is var (width, height) && BoundsOf(name) is var (boundsWidth, boundsHeight))
            {
                sides[name] = SampledLevel.SideFor(side, boundsWidth, boundsHeight, width * pixelsPerUnit, height * pixelsPerUnit);
            }
        }

        return (sides, own);
    }

    private (float Width, float Height)? BoundsOf(string name)
    {
        if (!_bounds.TryGetValue(name, out var bounds))
        {
            bounds = _rasters.Bounds(name);
            _bounds[name] = bounds;
        }

        return bounds;
    }

    private PreparedPictures Rasterize(Dictionary<string, int> sides, HashSet<string> own)
    {
        var names = sides.Keys.Order(StringComparer.Ordinal).ToArray();
        var files = new byte[names.Length][];
        var key = 0UL;
        if (ReadFiles(names, files))
        {
            key = AtlasCache.Key(names, sides, files, _sizes.FullWindow);
            if (_atlases.TryLoad(key, out var cachedTextures, out var cachedEntries) && HasWhite(cachedEntries))
            {
                return new PreparedPictures(sides, cachedTextures, cachedEntries);
            }
        }

        // A picture with a texture of its own is drawn and mipmapped beside the others, which are drawn and packed
        // meanwhile: big drawings do not hold back the page.
        var owned = new List<int>();
        var packable = new List<int>();
        var ownTexture = new bool[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            ownTexture[i] = own.Contains(names[i]);
            (ownTexture[i] ? owned : packable).Add(i);
        }

        var ownDrawn = new Task<(Raster? Raster, PreparedTexture? Texture)>[owned.Count];
        for (var k = 0; k < owned.Count; k++)
        {
            var i = owned[k];
            ownDrawn[k] = Task.Run(() =>
            {
                var raster = _rasters.Rasterize(names[i], sides[names[i]], files[i], banded: _sizes.FullWindow.Contains(names[i]));
                return (raster, raster?.Pixels is { } pixels ? new PreparedTexture(raster.Width, raster.Height, pixels) : null);
            });
        }

        // Largest first, so the big ones start at once on their own workers instead of ending the run.
        packable.Sort((a, b) => sides[names[b]].CompareTo(sides[names[a]]));
        var rasters = new Raster?[names.Length];
        SideBySide.For(packable.Count, Workers, n =>
        {
            var i = packable[n];
            rasters[i] = _rasters.Rasterize(names[i], sides[names[i]], files[i]);
        });

        var complete = true;
        var flat = new List<PreparedEntry>();
        var packed = new List<Raster> { AtlasPacker.WhitePatch() };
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
        AtlasPacker.Pack(packed, pages, pageEntries, Workers);
        packed.Clear();

        // The textures of their own come first, in name order, then the pages.
        var textures = new List<PreparedTexture>();
        var entries = new List<PreparedEntry>();
        for (var k = 0; k < owned.Count; k++)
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
        // The pictures now copied into the pages, and the drawing's own buffers, go before the upload doubles
        // what is held: only a large window's are worth a collection before its first frame.
        if (Bytes(textures) >= LargeSetBytes)
        {
            ReleasedPixels.Collect();
        }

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
            foreach (var texture in textures)
            {
                texture.Share();
            }

            _keeping = Task.Run(() => Keep(key, textures, entries));
        }

        return new PreparedPictures(sides, textures, entries);
    }

    /// <summary>A set of pictures this large (some 16 MB at 540x960, 205 MB at 2160x3840) is collected as it goes.</summary>
    private const long LargeSetBytes = 64L * 1024 * 1024;

    private static long Bytes(List<PreparedTexture> textures)
    {
        long bytes = 0;
        foreach (var texture in textures)
        {
            bytes += texture.Pixels.Length + (long)texture.Mips.Length;
        }

        return bytes;
    }

    /// <summary>Writes the packed pictures for the next start; a failure costs that start a packing, never this one.</summary>
    private void Keep(ulong key, List<PreparedTexture> textures, List<PreparedEntry> entries)
    {
        var done = 0;
        try
        {
            _atlases.Store(key, textures, entries, texture =>
            {
                Interlocked.Increment(ref done);
                _released.Add(texture.Release());
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Write($"tessera: packed pictures could not be kept ({e.GetType().Name}: {e.Message})");
        }

        // A set not written (no folder, over the budget, a failure) lets go of what it still holds.
        if (done == 0)
        {
            foreach (var texture in textures)
            {
                _released.Add(texture.Release());
            }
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
            ReleasedPixels.Collect();
        }
        else
        {
            // The pixels stay alive until they are written.
            _keeping = _keeping.ContinueWith(static _ => ReleasedPixels.Collect(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Install(PreparedPictures prepared)
    {
        var generation = _generation + 1;
        var textures = new List<Texture2D>(prepared.Textures.Count);
        foreach (var texture in prepared.Textures)
        {
            textures.Add(Upload(texture));
            _released.Add(texture.Release());
        }

        var entries = new Dictionary<string, AtlasEntry>(StringComparer.Ordinal);
        foreach (var entry in prepared.Entries)
        {
            if (entry.FlatColour is null)
            {
                entries[entry.Name] = new AtlasEntry(textures[entry.Texture], entry.Source, null, generation);
            }
        }

        var white = entries[AtlasPacker.WhiteName];
        // The middle of the white patch, well inside its gutter, samples as pure white at every level drawn.
        var middle = new XnaRectangle(white.Source.X + (AtlasPacker.Align / 2) - 1, white.Source.Y + (AtlasPacker.Align / 2) - 1, 2, 2);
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
            if (entry.Name == AtlasPacker.WhiteName && entry.FlatColour is null)
            {
                return true;
            }
        }

        return false;
    }

    private Texture2D Upload(PreparedTexture prepared) => TextureUpload.Of(Device, prepared);

    private Texture2D Upload(int width, int height, byte[] pixels) => TextureUpload.Of(Device, width, height, pixels);

    private GraphicsDevice Device => _device ?? throw new InvalidOperationException("the picture cache has no graphics device yet");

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
}
