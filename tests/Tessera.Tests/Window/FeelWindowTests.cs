using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Lines;
using Tessera.Pieces;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// The drag and the answers to a move as the real window draws them: a held piece over its target with the line it
/// would complete glowing, the "+N" of a clear, the no-room line, the selected mode on the wheel. Set
/// TESSERA_KEEP_SHOTS to a folder to keep the screenshots for a person to look at.
/// </summary>
public sealed class FeelWindowTests
{
    private readonly ITestOutputHelper _output;

    public FeelWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>A stored game with one line full but for the cells the piece in slot 1 takes where it fits, and where the pointer must go.</summary>
    private static (string Save, Vector2 Press, Vector2 Hold, List<int> Claimed, List<int> Line, int Elsewhere) NearlyFullLine(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        var piece = m.allFigureZone[1];
        var press = piece.Owner.WorldPosition;
        Assert.True(new PlacementFinder().TryFind(m, piece, m.allTiles.Length / 3, out var pivot, out _));
        var lift = new Vector2(0f, m.background.Height / 5f);
        var hold = pivot - lift;
        game.Host.Press(game.Host.ViewportOf(press));
        game.Step();
        game.Host.DragTo(hold, 3);
        game.Step(2);
        var claimed = m.allTiles.Where(t => t.readyOn).Select(t => t.numberTile).ToList();
        Assert.Equal(piece.countFigureElements, claimed.Count);
        m.CancelDrag();
        game.Host.ReleaseHere();
        game.Step(2);

        var family = GameManager.FamiliesOf(mode)[0];
        int index = LineRules.LineIndexOf(m.allTiles[claimed[0]], family);
        var line = m.allTiles.Where(t => LineRules.LineIndexOf(t, family) == index).Select(t => t.numberTile).ToList();
        // One more occupied cell off the line, to compare the glow against.
        int elsewhere = m.allTiles.First(t => LineRules.LineIndexOf(t, family) != index && !claimed.Contains(t.numberTile)
            && Vector2.Distance(t.Owner.WorldPosition, m.allTiles[claimed[0]].Owner.WorldPosition) > 250f).numberTile;
        game.Occupy(line.Where(c => !claimed.Contains(c)).Append(elsewhere), color: 1);
        m.SaveGame();
        return (game.StoredGame!, press, hold, claimed, line, elsewhere);
    }

    private static string Y(Vector2 canvas) =>
        string.Create(CultureInfo.InvariantCulture, $"{canvas.X:0.###} {1920f - canvas.Y:0.###}");

    private (Shot Shot, JsonElement Dump) Replay(TempFolder temp, int mode, string save, string keep, int end, params string[] events)
    {
        var replay = temp.File("run.replay");
        var lines = new List<string>
        {
            "tessera-replay 1", "seed 3", "mode " + mode.ToString(CultureInfo.InvariantCulture),
            "store SavePolicy " + GameHarness.AcceptedConsent,
        };
        if (save.Length > 0)
            lines.Add("store SaveGame " + save);
        lines.AddRange(events);
        lines.Add(end.ToString(CultureInfo.InvariantCulture) + " end");
        File.WriteAllText(replay, string.Join('\n', lines) + "\n");
        var png = temp.File("shot.png");
        var json = temp.File("scene.json");
        var (code, error) = WindowRun.Run(["--replay", replay, "--data-dir", temp.File("data"), "--size", "540x960", "--screenshot", png, "--dump-scene", json], temp.Path);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        var folder = Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(png, Path.Combine(folder, keep + ".png"), overwrite: true);
        }
        using var bitmap = SKBitmap.Decode(png);
        return (new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels), JsonDocument.Parse(File.ReadAllText(json)).RootElement.Clone());
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name);

    private static Vector2 At(JsonElement o) => new(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());

    private static float Luminance(SKColor c) => (0.2126f * c.Red) + (0.7152f * c.Green) + (0.0722f * c.Blue);

    [WindowTheory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void Mid_drag_the_target_and_the_line_it_would_complete_show(int mode)
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        var (save, press, hold, claimed, line, elsewhere) = NearlyFullLine(mode);
        var layout = new GameHarness(mode: mode).Settled().Manager.allTiles;
        using var temp = new TempFolder();
        var (shot, dump) = Replay(temp, mode, save, "drag-" + BoardModes.Names[mode], 75,
            "40 press " + Y(press), "42 move " + Y(Vector2.Lerp(press, hold, 0.5f)), "44 move " + Y(hold));

        // Every cell of the line glows, and nothing else does.
        var glows = Objects(dump, "GlowTile").Select(At).ToList();
        Assert.Equal(line.Count, glows.Count);
        foreach (int c in line)
        {
            var centre = layout[c].Owner.WorldPosition;
            Assert.Contains(glows, g => Vector2.Distance(g, new Vector2(centre.X, 1920f - centre.Y)) < 1f);
        }
        // The held piece is outlined, one outline per element.
        Assert.Equal(claimed.Count, Objects(dump, "Outline").Count());

        // A glowing occupied cell is brighter than an occupied cell off the line, in the same colour.
        int lineCell = line.First(c => !claimed.Contains(c));
        var glowing = Luminance(shot.AtCanvas(layout[lineCell].Owner.WorldPosition));
        var plain = Luminance(shot.AtCanvas(layout[elsewhere].Owner.WorldPosition));
        Assert.True(glowing > plain + 12f, $"a glowing cell is {glowing} bright, a plain occupied one {plain}");
    }

    [WindowFact]
    public void A_clear_shows_its_points_rising_from_where_it_ends()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        var (save, press, hold, _, line, _) = NearlyFullLine(BoardModes.Block);
        using var temp = new TempFolder();
        // Released at frame 46; the walk of ten cells ends 0.2 s + 10 x 0.2 s later.
        var (shot, dump) = Replay(temp, BoardModes.Block, save, "clear-plus", 46 + 12 + 120 + 8,
            "40 press " + Y(press), "42 move " + Y(Vector2.Lerp(press, hold, 0.5f)), "44 move " + Y(hold), "46 release " + Y(hold));

        var pop = Assert.Single(dump.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() is { } name && name.StartsWith("ScorePop", StringComparison.Ordinal) && name != "ScorePops");
        Assert.Equal("+" + line.Count.ToString(CultureInfo.InvariantCulture), pop.GetProperty("text").GetString());
        // Its letters are drawn: light pixels around its centre, with a dark rim.
        var centre = At(pop);
        int light = 0;
        for (int dx = -40; dx <= 40; dx += 4)
        {
            if (Luminance(shot.AtCanvas(new Vector2(centre.X + dx, 1920f - centre.Y))) > 200f)
                light++;
        }
        Assert.True(light >= 3, $"only {light} light pixels across the \"+N\"");
    }

    [WindowFact]
    public void No_room_shows_a_calm_line_over_the_slots()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        // One free cell in each row and each column, none beside another: no line is full and no piece of two
        // or more cells fits anywhere.
        game.Occupy(Enumerable.Range(0, 100).Where(c => c % 10 != c / 10 * 3 % 10), color: 3);
        var shapes = game.Manager.ShapesOf(BoardModes.Block);
        int slot = 0;
        for (int shape = 0; shape < shapes.Count && slot < 3; shape++)
        {
            if (shapes.CountRow(shape) * shapes.CountColumn(shape) - shapes.CountDisableElem(shape) >= 2)
                game.PutPiece(slot++, shape, color: slot);
        }
        game.Manager.SaveGame();
        using var temp = new TempFolder();
        var (shot, dump) = Replay(temp, BoardModes.Block, game.StoredGame!, "no-room", 70);

        var line = Assert.Single(Objects(dump, "NoRoomLine"));
        Assert.Equal(Tessera.Ui.NoRoomScript.English, line.GetProperty("text").GetString());
        var centre = At(line);
        Assert.True(centre.Y < 1920f - 425f - 150f, "the line sits over the slots");
        int light = 0;
        for (int dx = -300; dx <= 300; dx += 2)
        {
            for (int dy = -12; dy <= 12; dy += 6)
            {
                if (Luminance(shot.AtCanvas(new Vector2(centre.X + dx, 1920f - centre.Y + dy))) > 150f)
                    light++;
            }
        }
        Assert.True(light >= 20, $"only {light} light pixels along the line");
    }

    [WindowFact]
    public void The_selected_mode_on_the_wheel_is_ringed()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        using var temp = new TempFolder();
        var (shot, dump) = Replay(temp, BoardModes.Triangle, "", "wheel", 60);

        var ring = Assert.Single(Objects(dump, "SelectionRing"));
        var centre = At(ring);
        float radius = ring.GetProperty("w").GetSingle() * 112f / 256f;
        float brightest = 0f;
        for (int a = 0; a < 24; a++)
        {
            var p = centre + (new Vector2(MathF.Cos(a * MathF.PI / 12f), MathF.Sin(a * MathF.PI / 12f)) * radius);
            brightest = MathF.Max(brightest, Luminance(shot.AtCanvas(new Vector2(p.X, 1920f - p.Y))));
        }
        Assert.True(brightest > 200f, $"the ring is only {brightest} bright");
    }
}
