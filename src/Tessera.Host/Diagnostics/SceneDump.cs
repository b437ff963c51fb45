using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Host.Overlays;

namespace Tessera.Host.Diagnostics;

/// <summary>
/// What is on screen as JSON, for bug reports and tests that check the screen without reading pixels:
/// <c>{"frame", "objects", "overlays"}</c>. Objects are those active in the hierarchy, in drawing order; each entry
/// gives its name, its path from the canvas with sibling indices, the centre of its rectangle and its drawn size in
/// canvas units (origin top-left, y down, as replays use), its turn in degrees counter-clockwise, its tint as
/// #rrggbbaa, its text and its picture.
/// </summary>
public static class SceneDump
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // Texts are shown as they are (accents, Cyrillic); only what JSON itself needs is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(string path, Scene scene, OverlayStack overlays)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(file, scene, overlays);
    }

    public static void Write(Stream stream, Scene scene, OverlayStack overlays)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(overlays);
        using var json = new Utf8JsonWriter(stream, Options);
        json.WriteStartObject();
        json.WriteNumber("frame", scene.Clock.Frame);
        json.WriteStartArray("objects");
        var path = new StringBuilder();
        var children = scene.Root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            WriteObject(json, scene, children[i], i, Matrix3x2.Identity, path);
        }

        json.WriteEndArray();
        json.WriteStartArray("overlays");
        var entries = new List<OverlayEntry>();
        overlays.Describe(entries);
        foreach (var entry in entries)
        {
            WriteEntry(json, entry.Name, entry.Path, new Vector2(entry.X, entry.Y), new Vector2(entry.W, entry.H), 0f, entry.Tint, entry.Text, entry.Picture);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter json, Scene scene, SceneObject obj, int index, Matrix3x2 parentWorld, StringBuilder path)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var pathLength = path.Length;
        if (pathLength > 0)
        {
            path.Append('/');
        }

        path.Append(obj.Name).Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');

        // Where it is drawn: the drawing eases an object by its draw offset from the place it holds.
        var world = obj.DrawMatrix * parentWorld;
        var rectCentre = obj.RectMin + obj.Size * 0.5f;
        var centre = Vector2.Transform(rectCentre, world);
        var scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        var turn = MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        Rgba8? tint = obj.Image?.Tint ?? obj.Text?.Color;
        var text = obj.Text is { Length: > 0 } label ? label.Text : null;
        WriteEntry(json, obj.Name, path.ToString(), new Vector2(centre.X, scene.CanvasHeight - centre.Y),
            new Vector2(obj.Width * scaleX, obj.Height * scaleY), turn, tint, text, obj.Image?.Picture?.Name);

        // In drawing order: siblings drawn last come after the others, each keeping its own index in the path.
        var children = obj.Children;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].DrawnLast == (pass == 1))
                {
                    WriteObject(json, scene, children[i], i, world, path);
                }
            }
        }

        path.Length = pathLength;
    }

    private static void WriteEntry(Utf8JsonWriter json, string name, string path, Vector2 centre, Vector2 size, float turn, Rgba8? tint, string? text, string? picture)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteString("path", path);
        json.WriteNumber("x", Rounded(centre.X));
        json.WriteNumber("y", Rounded(centre.Y));
        json.WriteNumber("w", Rounded(size.X));
        json.WriteNumber("h", Rounded(size.Y));
        json.WriteNumber("turn", Rounded(turn));
        if (tint is { } t)
        {
            json.WriteString("tint", string.Create(CultureInfo.InvariantCulture, $"#{t.R:x2}{t.G:x2}{t.B:x2}{t.A:x2}"));
        }
        else
        {
            json.WriteNull("tint");
        }

        WriteNullable(json, "text", text);
        WriteNullable(json, "picture", picture);
        json.WriteEndObject();
    }

    private static void WriteNullable(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }

    // Thousandths of a unit are finer than any pixel; float noise past them would only blur a diff.
    private static double Rounded(float value)
    {
        var rounded = Math.Round((double)value, 3, MidpointRounding.AwayFromZero);
        return rounded == 0d ? 0d : rounded;
    }
}
