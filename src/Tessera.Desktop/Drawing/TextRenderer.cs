using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Tessera.Desktop.Window;
using Tessera.Engine;
using Tessera.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessera.Desktop.Drawing;

/// <summary>Draws text labels with FontStashSharp, each line aligned on the object's pivot, the block centred on it vertically.</summary>
public sealed class TextRenderer : IDisposable
{
    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    private readonly ConditionalWeakTable<TextLabel, LineLayout> _layouts = new();
    private readonly StringBuilder _line = new();

    private TextRenderer(FontSystem? regular, FontSystem? bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Loads the Regular and Bold faces found in <paramref name="fontFolder"/>; with none, text is skipped after one log line.</summary>
    public static TextRenderer Load(string fontFolder, IDebugLog log)
    {
        var (regularPath, boldPath) = FontFiles.Pick(fontFolder);
        var regular = Open(regularPath, log);
        var bold = Open(boldPath, log);
        if (regular is null && bold is null)
        {
            log.Write($"tessera: no usable font in {fontFolder}; text is not drawn");
        }

        return new TextRenderer(regular ?? bold, bold ?? regular);
    }

    private static readonly XnaVector2[] RimDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    public void Draw(SpriteBatch batch, TextLabel label, in Matrix3x2 world, in CanvasViewport viewport)
    {
        var system = label.Bold ? _bold : _regular;
        if (system is null)
        {
            return;
        }

        // The glyph size follows the window, not the object's animated scale, so a growing label does not
        // rasterize a new size every frame; the scale is applied when drawing.
        var pixels = GlyphWork.PixelsFor(label.Size, viewport.Scale);
        var font = system.GetFont(pixels);
        var layout = _layouts.GetValue(label, static _ => new LineLayout());
        // The wrap width in the font's own pixels: the font is drawn scaled from its pixel size to the label's.
        var wrap = label.WrapWidth > 0f ? label.WrapWidth * pixels / label.Size : 0f;
        if (layout.Revision != label.Revision || layout.Font != font || layout.Wrap != wrap)
        {
            // A number is measured from its characters as they are: reading its text would make a string of them.
            if (label.ShowsNumber)
            {
                layout.MeasureNumber(label.Content, font, wrap, label.Revision);
            }
            else
            {
                layout.Measure(label.Text, font, _line, wrap, label.Revision);
            }
        }

        var position = viewport.CanvasToViewportDown(world.Translation);
        var rotation = -MathF.Atan2(world.M12, world.M11);
        var fontScale = label.Size * viewport.Scale / pixels;
        var scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12) * fontScale;
        var scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22) * fontScale;
        if (world.GetDeterminant() < 0f)
        {
            scaleY = -scaleY;
        }

        var c = label.Color;
        var color = XnaColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);
        var rim = label.Outline;
        // The rim fades with the text it surrounds.
        var rimColor = XnaColor.FromNonPremultiplied(rim.R, rim.G, rim.B, rim.A * c.A / 255);
        var rimPixels = rim.A > 0 ? label.OutlineWidth * viewport.Scale : 0f;
        var lineHeight = font.LineHeight;
        var blockTop = layout.Count * lineHeight * 0.5f;
        for (var i = 0; i < layout.Count; i++)
        {
            var width = layout.Widths[i];
            var originX = label.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => width,
                _ => width * 0.5f,
            };
            var origin = new XnaVector2(originX, blockTop - i * lineHeight);
            var scale = new XnaVector2(scaleX, scaleY);
            if (rimPixels > 0f)
            {
                // Eight copies around the glyphs make an even rim at any turn of the label.
                for (var k = 0; k < RimDirections.Length; k++)
                {
                    var d = RimDirections[k] * rimPixels;
                    DrawLineOf(batch, font, label, layout, i, new XnaVector2(position.X + d.X, position.Y + d.Y), rimColor, rotation, origin, scale);
                }
            }

            DrawLineOf(batch, font, label, layout, i, new XnaVector2(position.X, position.Y), color, rotation, origin, scale);
        }
    }

    /// <summary>Line <paramref name="line"/> of the label: a number straight from its characters, a text as a part of its string.</summary>
    private static void DrawLineOf(SpriteBatch batch, SpriteFontBase font, TextLabel label, LineLayout layout, int line, XnaVector2 at,
        XnaColor colour, float rotation, XnaVector2 origin, XnaVector2 scale)
    {
        if (label.ShowsNumber)
        {
            font.DrawText(batch, label.Content, at, colour, rotation, origin, scale);
        }
        else
        {
            font.DrawText(batch, new StringSegment(label.Text, layout.Starts[line], layout.Lengths[line]), at, colour, rotation, origin, scale);
        }
    }

    /// <summary>Every label of the scene gets its layout now, before the window shows, so a label first shown mid-play (a "+N") allocates nothing.</summary>
    public void MakeLayouts(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        MakeLayouts(scene.Root);
    }

    private void MakeLayouts(SceneObject obj)
    {
        if (obj.Text is { } label)
        {
            _layouts.GetValue(label, static _ => new LineLayout());
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MakeLayouts(children[i]);
        }
    }

    /// <summary>The glyphs to prepare ahead, collected beside the start; without it the scene's are collected at the first call.</summary>
    public void Expect(GlyphWork work) => _glyphWork = work;

    /// <summary>
    /// Rasterizes ahead the glyphs the scene's labels and the overlays will show, at the sizes the window draws
    /// them, a few characters at a time until about <see cref="GlyphBudgetTicks"/> has gone by, so neither the
    /// first score or caption nor the banner's next card stalls a frame; true once all are done. Drawn far off the
    /// target, so nothing shows.
    /// </summary>
    public bool PrepareGlyphs(SpriteBatch batch, Scene scene, in CanvasViewport viewport)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_glyphWork is null)
        {
            _glyphWork = new GlyphWork();
            _glyphWork.AddScene(scene, viewport.Scale);
            _glyphWork.Seal();
        }

        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - started < GlyphBudgetTicks
               && _glyphWork.TryNext(GlyphsAtOnce, out var bold, out var pixels, out var characters, out var first, out var count))
        {
            if ((bold ? _bold : _regular) is { } system)
            {
                system.GetFont(pixels).DrawText(batch, new StringSegment(characters, first, count), new XnaVector2(-100000f, -100000f), XnaColor.Transparent);
            }
        }

        // Measured once, a text's glyph sizes and the spacing of its pairs are kept: measuring it (or a score with
        // those pairs) later allocates nothing.
        while (Stopwatch.GetTimestamp() - started < GlyphBudgetTicks && _glyphWork.TryNextMeasure(out var bold, out var pixels, out var text))
        {
            (bold ? _bold : _regular)?.GetFont(pixels).MeasureString(text);
        }

        return _glyphWork.Done;
    }

    /// <summary>About two milliseconds of a frame go to glyphs made ahead.</summary>
    private static readonly long GlyphBudgetTicks = Stopwatch.Frequency / 500;

    private const int GlyphsAtOnce = 4;

    private GlyphWork? _glyphWork;

    /// <summary>One line of plain text at a window pixel (y down): its vertical centre on <paramref name="anchor"/>, aligned on it horizontally.</summary>
    public void DrawLine(SpriteBatch batch, string text, Vector2 anchor, float pixelSize, XnaColor colour, TextAlign align, bool bold)
    {
        var system = bold ? _bold : _regular;
        if (system is null || text.Length == 0)
        {
            return;
        }

        var pixels = GlyphWork.PixelsFor(pixelSize, 1f);
        var font = system.GetFont(pixels);
        var width = font.MeasureString(text).X;
        var originX = align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => width,
            _ => width * 0.5f,
        };
        font.DrawText(batch, text, new XnaVector2(anchor.X, anchor.Y), colour, 0f, new XnaVector2(originX, font.LineHeight * 0.5f));
    }

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold?.Dispose();
        }
    }

    private static FontSystem? Open(string? path, IDebugLog log)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            // The game's glyphs fit a 512 page per face; FontStashSharp opens another page should they not.
            var system = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
            system.AddFont(File.ReadAllBytes(path));
            return system;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Write($"tessera: font {path} could not be loaded ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>The lines of one label's text and their widths at one font size; measured again only when either changes.</summary>
    private sealed class LineLayout
    {
        /// <summary>The label's revision measured; none yet.</summary>
        public int Revision = -1;
        public SpriteFontBase? Font;
        public float Wrap;
        public int Count;
        public int[] Starts = new int[2];
        public int[] Lengths = new int[2];
        public float[] Widths = new float[2];

        /// <summary>A number: one line without spaces, which no wrap width breaks.</summary>
        public void MeasureNumber(StringBuilder characters, SpriteFontBase font, float wrap, int revision)
        {
            Revision = revision;
            Font = font;
            Wrap = wrap;
            Count = 1;
            Starts[0] = 0;
            Lengths[0] = characters.Length;
            Widths[0] = characters.Length == 0 ? 0f : font.MeasureString(characters).X;
        }

        public void Measure(string text, SpriteFontBase font, StringBuilder scratch, float wrap, int revision)
        {
            Revision = revision;
            Font = font;
            Wrap = wrap;
            Count = 0;
            var start = 0;
            while (true)
            {
                var end = text.IndexOf('\n', start);
                var length = (end < 0 ? text.Length : end) - start;
                AddWrapped(text, start, length, font, scratch, wrap);
                if (end < 0)
                {
                    break;
                }

                start = end + 1;
            }
        }

        /// <summary>One paragraph, broken at spaces into lines no wider than <paramref name="wrap"/> (a longer word keeps its own line).</summary>
        private void AddWrapped(string text, int start, int length, SpriteFontBase font, StringBuilder scratch, float wrap)
        {
            var end = start + length;
            var lineStart = start;
            while (wrap > 0f && Width(text, lineStart, end - lineStart, font, scratch) > wrap)
            {
                // The last space after a word at which the line still fits; the paragraph's leading spaces are kept.
                var breakAt = -1;
                for (var i = lineStart + 1; i < end; i++)
                {
                    if (text[i] != ' ' || text[i - 1] == ' ')
                    {
                        continue;
                    }

                    if (Width(text, lineStart, i - lineStart, font, scratch) > wrap)
                    {
                        // Too wide already: the last space that fitted, or this one if none did (a long first word).
                        if (breakAt < 0)
                        {
                            breakAt = i;
                        }

                        break;
                    }

                    breakAt = i;
                }

                if (breakAt < 0)
                {
                    break;
                }

                Add(text, lineStart, breakAt - lineStart, font, scratch);
                lineStart = breakAt;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                if (lineStart == end)
                {
                    return;
                }
            }

            Add(text, lineStart, end - lineStart, font, scratch);
        }

        private static float Width(string text, int start, int length, SpriteFontBase font, StringBuilder scratch)
        {
            scratch.Clear().Append(text, start, length);
            return font.MeasureString(scratch).X;
        }

        private void Add(string text, int start, int length, SpriteFontBase font, StringBuilder scratch)
        {
            if (Count == Starts.Length)
            {
                Array.Resize(ref Starts, Count * 2);
                Array.Resize(ref Lengths, Count * 2);
                Array.Resize(ref Widths, Count * 2);
            }

            // A trailing '\r' of a Windows line end is not drawn.
            if (length > 0 && text[start + length - 1] == '\r')
            {
                length--;
            }

            scratch.Clear().Append(text, start, length);
            Starts[Count] = start;
            Lengths[Count] = length;
            Widths[Count] = length == 0 ? 0f : font.MeasureString(scratch).X;
            Count++;
        }
    }
}
