using Tessera.Engine;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// The measuring step: the size each picture is shown at, learned from the live scene (the largest object showing
/// it, or the size a template declares), which pictures are full-window art and which show at start; from these,
/// the pixel side each picture file is drawn at for a scale.
/// </summary>
internal sealed class PictureSizes
{
    /// <summary>
    /// The size assumed for a picture no live object shows yet (pieces, lights, other boards' cells): the largest
    /// such objects are drawn at is a highlighted cell of the coarsest board, about 125 units (a template drawn
    /// larger declares its size in the scene); more would only enlarge the atlas, which the software renderer
    /// holds twice.
    /// </summary>
    public const float DefaultCanvasSide = 128f;

    private readonly Dictionary<string, float> _canvasSides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Width, float Height)> _drawnSizes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _fullWindow = new(StringComparer.Ordinal);
    private readonly HashSet<string> _shownAtStart = new(StringComparer.Ordinal);

    /// <summary>The full-window pictures, which keep a texture of their own.</summary>
    public IReadOnlySet<string> FullWindow => _fullWindow;

    public bool ShownAtStart(string name) => _shownAtStart.Contains(name);

    /// <summary>
    /// The widest and the tallest any object shows the picture at rest, in canvas units (the two may be different
    /// objects'); null for a picture no object shows yet.
    /// </summary>
    public (float Width, float Height)? DrawnSize(string name) => _drawnSizes.TryGetValue(name, out var size) ? size : null;

    /// <summary>Learns from the scene the size each picture is shown at.</summary>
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

            Widen(name, side, side);
        }
    }

    /// <summary>The pixel side of every picture file in <paramref name="folder"/> at <paramref name="pixelsPerUnit"/>.</summary>
    public Dictionary<string, int> SidesFor(string folder, float pixelsPerUnit)
    {
        var sides = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return sides;
        }

        foreach (var file in Directory.GetFiles(folder, "*.svg"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var canvasSide = _canvasSides.TryGetValue(name, out var seen) ? Math.Max(seen, 1f) : DefaultCanvasSide;
            sides[name] = PictureSteps.SideFor(canvasSide, pixelsPerUnit, _fullWindow.Contains(name));
        }

        return sides;
    }

    public static bool Same(Dictionary<string, int> a, Dictionary<string, int> b)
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

    private void Widen(string name, float width, float height)
    {
        var (w, h) = _drawnSizes.TryGetValue(name, out var known) ? known : (0f, 0f);
        _drawnSizes[name] = (MathF.Max(w, width), MathF.Max(h, height));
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

            Widen(picture.Name, obj.Width, obj.Height);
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
}
