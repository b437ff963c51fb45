/*
 * Draws one picture per board with all its dealt shapes in a grid of slots. Sheet builds each
 * piece in the running game, reads the world matrices of its visible elements and writes them as
 * SVG, together with a list of label positions. Rasterize turns that text into pixels and draws
 * the labels again from the list. The pieces use the same slot one after another, so each is
 * destroyed before the next is built.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;
using Svg.Skia;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Tests.Game;

namespace Tessera.Tests.Content;

/// <summary>
/// Sheets for designers: every dealt shape of a board waiting in its slot, laid out by the game's own piece code
/// and drawn with the game's own cell pictures. The test draws them every run; with TESSERA_WRITE_SHAPE_SHEETS=1
/// it also writes them to docs/shapes/ (SVG and PNG).
/// </summary>
public sealed class ShapeSheetTests
{
    private const int Columns = 6;
    /// <summary>
    /// Applied while drawing, to offsets and sizes alike, because the pieces are measured at scale
    /// 1: an element 100 wide and 50 off centre is drawn 70 wide and 35 off centre.
    /// </summary>
    private const float WaitingScale = 0.7f;
    private const float LabelHeight = 40f;

    public static TheoryData<int> Modes => new() { BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_shape_of_a_board_is_drawn_on_its_sheet(int mode)
    {
        var svg = Sheet(mode, out int drawnShapes, out var labels);
        Assert.Equal(GameManager.ShapeCount[mode], drawnShapes);

        using var png = Rasterize(svg, labels);
        Assert.True(png.Width > 0 && png.Height > 0);

        // Reached only when the checks above hold, so a sheet that fails to draw does not
        // overwrite the stored files.
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_SHAPE_SHEETS") == "1")
        {
            var folder = Path.Combine(RepositoryFolder.Root, "docs", "shapes");
            Directory.CreateDirectory(folder);
            string name = BoardModes.Names[mode].ToLowerInvariant();
            File.WriteAllText(Path.Combine(folder, name + ".svg"), svg);
            using var data = png.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), data.ToArray());
        }
    }

    private static string Sheet(int mode, out int drawnShapes, out List<(string Text, Vector2 At)> labels)
    {
        labels = [];
        var game = new GameHarness(mode: mode).Settled();
        var manager = game.Manager;
        var slot = manager.figureZonePosition[1];
        float w = slot.Width, h = slot.Height;
        int count = GameManager.ShapeCount[mode];
        // Rounds up so that a partly filled last row gets its space: 29 shapes give 34 / 6 = 5
        // rows.
        int rows = (count + Columns - 1) / Columns;

        var picture = manager.actionTileSprite[mode].Name;
        var cell = File.ReadAllText(Path.Combine(PictureFolder(), picture + ".svg"));
        var svg = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        float sheetW = Columns * w, sheetH = rows * (h + LabelHeight);
        svg.Append(ci, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{sheetW:0}\" height=\"{sheetH:0}\" viewBox=\"0 0 {sheetW:0} {sheetH:0}\">\n");
        svg.Append(ci, $"  <title>{BoardModes.Names[mode]} shapes 0 to {count - 1}, waiting in their slots</title>\n");
        svg.Append("  <rect width=\"100%\" height=\"100%\" fill=\"#1d2433\"/>\n");
        // The cell picture is embedded once and reused for every element. The view box expects
        // pictures drawn on a 256 by 256 field.
        svg.Append("  <defs>\n    <symbol id=\"cell\" viewBox=\"0 0 256 256\">").Append(SvgBody(cell)).Append("</symbol>\n");
        for (int c = 0; c < manager.tileColor.Length; c++)
        {
            var t = manager.tileColor[c];
            // Multiplies each colour channel by the tint's share of 255 and leaves alpha alone, so
            // white takes the tint's colour and black stays black. The piece's colour index
            // selects the filter by its id.
            svg.Append(ci, $"    <filter id=\"tint{c}\"><feColorMatrix type=\"matrix\" values=\"{t.R / 255f:0.###} 0 0 0 0  0 {t.G / 255f:0.###} 0 0 0  0 0 {t.B / 255f:0.###} 0 0  0 0 0 1 0\"/></filter>\n");
        }
        svg.Append("  </defs>\n");

        drawnShapes = 0;
        for (int s = 0; s < count; s++)
        {
            var piece = manager.BuildFigureZone(1, s, s % GameManager.ColorCount);
            game.Step();
            piece.Owner.SetScale(1f);
            piece.Owner.SetWorldPosition(slot.WorldPosition);
            // The integer division comes first, so the row number is whole: shape 8 lands in
            // column 2 of row 1.
            float left = s % Columns * w, top = s / Columns * (h + LabelHeight);
            svg.Append(ci, $"  <g transform=\"translate({left:0.##} {top:0.##})\">\n");
            svg.Append(ci, $"    <rect x=\"4\" y=\"4\" width=\"{w - 8:0.##}\" height=\"{h - 8:0.##}\" rx=\"18\" fill=\"#ffffff\" fill-opacity=\"0.06\" stroke=\"#ffffff\" stroke-opacity=\"0.25\"/>\n");
            var centre = piece.Owner.WorldPosition;
            foreach (var element in piece.Elements)
            {
                if (!element.Owner.ActiveSelf)
                    continue;
                var world = element.Owner.WorldMatrix;
                var at = (world.Translation - centre) * WaitingScale;
                // The first matrix row holds the cosine and sine of the turn, both times the
                // scale, so a positive scale drops out of the angle. World y points up and SVG y
                // points down, which is why both the turn and the y offset are negated below.
                float turn = MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI;
                float ew = element.Owner.Width * WaitingScale, eh = element.Owner.Height * WaitingScale;
                svg.Append(ci, $"    <use href=\"#cell\" filter=\"url(#tint{piece.color})\" x=\"{-ew / 2:0.##}\" y=\"{-eh / 2:0.##}\" width=\"{ew:0.##}\" height=\"{eh:0.##}\" transform=\"translate({w / 2 + at.X:0.##} {h / 2 - at.Y:0.##}) rotate({-turn:0.##})\"/>\n");
            }
            svg.Append(ci, $"    <text x=\"{w / 2:0.##}\" y=\"{h + LabelHeight * 0.6f:0.##}\" font-family=\"Montserrat, sans-serif\" font-size=\"26\" fill=\"#e8ecf4\" text-anchor=\"middle\">{s}</text>\n");
            svg.Append("  </g>\n");
            // Same point as the text element above; the sheet's view box equals its size, so these
            // units are also pixels for Rasterize.
            labels.Add((s.ToString(ci), new Vector2(left + w / 2, top + h + LabelHeight * 0.6f)));
            game.Scene.Destroy(piece.Owner);
            game.Step();
            drawnShapes++;
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>The inside of a picture's svg element, so it can live in a symbol.</summary>
    private static string SvgBody(string svg)
    {
        // Searching from the svg tag skips any XML header before it, and the last closing tag is
        // taken so that nested svg elements stay inside. The opening tag must not contain '>'
        // within an attribute value, as the first one found ends it.
        int open = svg.IndexOf("<svg", StringComparison.Ordinal);
        int start = svg.IndexOf('>', open) + 1;
        int end = svg.LastIndexOf("</svg>", StringComparison.Ordinal);
        return svg[start..end];
    }

    /// <summary>The sheet as pixels; the numbers are drawn in the game's own font, which the SVG renderer cannot find.</summary>
    private static SKBitmap Rasterize(string svgText, List<(string Text, Vector2 At)> labels)
    {
        // Owns the loaded picture, so it has to live until the canvas has drawn it.
        using var svg = new SKSvg();
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(svgText));
        var picture = svg.Load(stream) ?? throw new InvalidOperationException("the sheet does not parse as SVG");
        var bounds = picture.CullRect;
        var bitmap = new SKBitmap((int)MathF.Ceiling(bounds.Width), (int)MathF.Ceiling(bounds.Height));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
        using var typeface = SKTypeface.FromFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Montserrat-Bold.ttf"));
        using var font = new SKFont(typeface, 26f);
        using var paint = new SKPaint { Color = new SKColor(0xE8, 0xEC, 0xF4), IsAntialias = true };
        foreach (var (text, at) in labels)
            canvas.DrawText(text, at.X, at.Y, SKTextAlign.Center, font, paint);
        // Not disposed here: the bitmap passes to the caller, which has to dispose it.
        return bitmap;
    }

    private static string PictureFolder() => Path.Combine(AppContext.BaseDirectory, "content", "pictures");
}
