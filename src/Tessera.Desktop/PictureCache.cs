using Microsoft.Xna.Framework.Graphics;
using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>Textures of content/pictures/NAME.svg, rasterized once on first use and kept in the picture's host slot.</summary>
public sealed class PictureCache : IDisposable
{
    public const int SmallSide = 512;
    public const int LargeSide = 2048;

    private readonly GraphicsDevice _device;
    private readonly string _folder;
    private readonly IDebugLog _log;
    private readonly float _displayScale;
    private readonly Dictionary<string, Texture2D> _byName = new(StringComparer.Ordinal);
    private Texture2D? _white;

    /// <param name="displayHeight">The tallest the window can get, in pixels; 0 when unknown.</param>
    public PictureCache(GraphicsDevice device, string folder, IDebugLog log, int displayHeight)
    {
        _device = device;
        _folder = folder;
        _log = log;
        _displayScale = Math.Max(1f, displayHeight / CanvasViewport.DefaultCanvasHeight);
    }

    /// <summary>The picture's texture; <paramref name="canvasSize"/> (its object's longer side) picks the resolution on first use.</summary>
    public Texture2D Get(Picture picture, float canvasSize)
    {
        if (picture.HostData is Texture2D known)
        {
            return known;
        }

        var texture = Get(picture.Name, canvasSize);
        picture.HostData = texture;
        return texture;
    }

    public Texture2D Get(string name, float canvasSize)
    {
        if (_byName.TryGetValue(name, out var texture))
        {
            return texture;
        }

        texture = Load(name, SideFor(canvasSize, _displayScale));
        _byName[name] = texture;
        return texture;
    }

    /// <summary>
    /// Rasterizes every picture file up front, so the first flight of a light does not stall a frame: at the size its
    /// largest object in the scene asks for, or at the cell size for pictures only templates use.
    /// </summary>
    public void Preload(Scene scene)
    {
        var sizes = new Dictionary<string, float>(StringComparer.Ordinal);
        Collect(scene.Root, sizes);
        if (!Directory.Exists(_folder))
        {
            _log.Write($"tessera: the picture folder {_folder} is missing; pictures draw as plain white");
            return;
        }

        var files = Directory.GetFiles(_folder, "*.svg");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Get(name, sizes.TryGetValue(name, out var size) ? size : 0f);
        }
    }

    /// <summary>Sharp at the largest window with room for a grow animation: 512 for cells and buttons, up to 2048 for full-screen art.</summary>
    public static int SideFor(float canvasSize, float displayScale)
    {
        var wanted = canvasSize * displayScale * 1.25f;
        return wanted <= SmallSide ? SmallSide : wanted <= 1024 ? 1024 : LargeSide;
    }

    public void Dispose()
    {
        foreach (var texture in _byName.Values)
        {
            if (!ReferenceEquals(texture, _white))
            {
                texture.Dispose();
            }
        }

        _byName.Clear();
        _white?.Dispose();
    }

    private static void Collect(SceneObject obj, Dictionary<string, float> sizes)
    {
        if (obj.Image?.Picture is { } picture)
        {
            var size = MathF.Max(obj.Width, obj.Height);
            if (!sizes.TryGetValue(picture.Name, out var known) || size > known)
            {
                sizes[picture.Name] = size;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], sizes);
        }
    }

    private Texture2D Load(string name, int side)
    {
        var path = Path.Combine(_folder, name + ".svg");
        RasterImage image;
        try
        {
            image = SvgRasterizer.Rasterize(path, side);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing or broken picture must not stop the game: it shows as a plain shape of its tint.
            _log.Write($"tessera: picture '{name}' could not be drawn from {path} ({e.GetType().Name}: {e.Message}); using plain white");
            return White();
        }

        var texture = new Texture2D(_device, image.Width, image.Height, mipmap: true, SurfaceFormat.Color);
        var levels = Math.Min(texture.LevelCount, image.Levels.Length);
        for (var level = 0; level < levels; level++)
        {
            texture.SetData(level, null, image.Levels[level], 0, image.Levels[level].Length);
        }

        return texture;
    }

    private Texture2D White()
    {
        if (_white is null)
        {
            _white = new Texture2D(_device, 1, 1, mipmap: false, SurfaceFormat.Color);
            _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        }

        return _white;
    }
}
