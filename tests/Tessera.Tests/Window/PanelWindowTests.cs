/*
 * Runs the game with scripted arguments and judges the consent panel, the rate panel and the
 * leaderboard screen by screenshot pixels, exit code and stored data. Sample points come from a
 * second game that Scene builds on the headless harness, or from LeaderboardScreen's layout
 * constants, and the screenshot's viewport maps them to window pixels. Scene positions have y
 * growing upwards, while replay lines and the leaderboard constants count from the top, so Down
 * and Up flip between the two. The colour helpers at the end turn sampled pixels into verdicts
 * through fixed thresholds.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host.Leaderboards;
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;
using Tessera.Ui;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The consent and rate panels and the leaderboard screen, as the real window draws them.</summary>
public sealed class PanelWindowTests
{
    /// <summary>
    /// LANGUAGE, LC_ALL and LC_MESSAGES outrank LANG under the usual locale rules, so they are
    /// nulled to let LANG alone pick the language whatever the developer's machine has set.
    /// </summary>
    private static readonly Dictionary<string, string?> English = new()
    {
        ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "en_US.UTF-8",
    };

    private static readonly Dictionary<string, string?> Russian = new()
    {
        ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "ru_RU.UTF-8",
    };

    private readonly ITestOutputHelper _output;

    public PanelWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>Where the scene puts things: a game built on the headless host, as the window's game is.</summary>
    private static GameManager Scene(string size = "540x960")
    {
        var game = new GameHarness(consented: false);
        // Expects width, an "x" and height, so "1000x600" gives 1000 and 600; other text throws
        // here.
        var (width, height) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        // Arranged as the window of that size is.
        game.Game.Arrange(Tessera.Content.Arrangement.For(width, height));
        // Positions are read only after this step, which has to follow Arrange so that it runs
        // with the requested arrangement.
        game.Step();
        return game.Manager;
    }

    /// <summary>
    /// A name the panel lacks ends in a NullReferenceException here, because the "!" only quiets
    /// the compiler.
    /// </summary>
    private static Vector2 ControlOf(SceneObject panel, string name) => PanelControls.Find(panel, name)!.WorldPosition;

    /// <summary>A canvas point as a replay writes it: y downwards from the top.</summary>
    private static string Down(Vector2 canvas) =>
        string.Create(CultureInfo.InvariantCulture, $"{canvas.X} {Tessera.Content.Layout.CanvasHeight - canvas.Y}");

    [WindowTheory]
    [InlineData("en", "540x960")]
    [InlineData("ru", "540x960")]
    [InlineData("ru", "1000x600")]
    public void The_consent_panel_covers_the_game_in_the_system_language(string language, string size)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        // Language and size are in the name so the three cases don't overwrite one another's
        // picture, and it lies outside the test's own folder so it can be looked at afterwards.
        var keep = Path.Combine(Path.GetTempPath(), $"tessera-consent-{language}-{size}.png");
        var shot = WindowRun.Screenshot(60, ["--size", size, "--mode", "0"], consented: false, language == "ru" ? Russian : English, keep);
        _output.WriteLine($"kept as {keep}");
        var m = Scene(size);

        // The sample is taken 50 canvas units above the control's centre, on its fill.
        AssertAmber(shot.AtCanvas(ControlOf(m.policyPanel, PanelControls.Accept) + new Vector2(0f, 50f)), "the accept control");
        AssertDimmed(shot, m.cup.WorldPosition, "the cup behind the dim");
        if (shot.Viewport.X > 0)
        {
            // The bars are dimmed as the canvas beside them is.
            var bar = shot.At(shot.Viewport.X / 2, shot.Height / 2);
            // Three pixels inside the canvas, to stay clear of the seam; the brightest channels
            // may differ by at most 8.
            var edge = shot.At(shot.Viewport.X + 3, shot.Height / 2);
            Assert.True(Math.Abs(Brightness(bar) - Brightness(edge)) <= 8, $"the letterbox {bar} is not dimmed like the canvas edge {edge}");
        }

        // The Russian message takes four lines where the English one takes two: text reaches the band of the fourth.
        var message = PanelControls.Find(m.policyPanel, PanelControls.Accept)!.Parent!.FindChild("Message")!.WorldPosition;
        // The band is 600 by 30 units centred 95 below the message's position, so it spans 80 to
        // 110 below it. The gap between the two limits, over 20 and under 5, leaves room for a few
        // stray bright pixels.
        var fourthLine = TextIn(shot, message + new Vector2(0f, -95f), 600f, 30f);
        if (language == "ru")
            Assert.True(fourthLine > 20, $"{fourthLine} text pixels where the Russian message's last line is");
        else
            Assert.True(fourthLine < 5, $"{fourthLine} text pixels below the English message's two lines");
    }

    [Fact]
    public void Declining_consent_headless_closes_the_game_with_code_0_and_the_record_still_false() => DeclineConsent(headless: true);

    [WindowFact]
    public void Declining_consent_in_the_window_closes_the_game_with_code_0_and_the_record_still_false()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        DeclineConsent(headless: false);
    }

    /// <summary>
    /// Replays a press and release on the decline control, then checks three things: a clean exit,
    /// an early last frame and the stored record. Exit code 0 alone would not prove that declining
    /// closed the game.
    /// </summary>
    private void DeclineConsent(bool headless)
    {

        using var temp = new TempFolder();
        var data = temp.File("data");
        // Scene's default size matches the 540x960 given to the windowed run, so the point lands
        // on the control there.
        var decline = Down(ControlOf(Scene().policyPanel, PanelControls.Decline));
        var replay = temp.File("decline.replay");
        // Frame 100000 is far beyond the press: the run must end because the game quit, not because the replay did.
        File.WriteAllText(replay, $"tessera-replay 1\nseed 3\nmode 0\n30 press {decline}\n31 release {decline}\n100000 end\n");
        List<string> args = ["--replay", replay, "--data-dir", data, "--dump-scene", temp.File("dump.json")];
        if (headless)
            args.Add("--headless");
        else
            args.AddRange(["--size", "540x960"]);

        var (code, error) = WindowRun.Run(args, temp.Path, environment: English);

        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(temp.File("dump.json")));
        // The press is at frame 30 and the release at 31, so a last frame under 100 means the game
        // quit soon after them.
        Assert.True(dump.RootElement.GetProperty("frame").GetInt64() < 100, "the run went on after the player declined");
        using var store = new SqliteKeyValueStore(data);
        // The comparison is with the exact text, so a missing record fails as surely as an
        // accepted one.
        Assert.Equal("{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));
    }

    [WindowFact]
    public void The_rate_panel_shows_at_frame_54000()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        var keep = Path.Combine(Path.GetTempPath(), "tessera-rate.png");
        // One frame more than the number in the test's name, so the picture is taken once that
        // frame has been reached.
        var shot = WindowRun.Screenshot(54001, ["--size", "540x960", "--mode", "1"], consented: true, English, keep);
        _output.WriteLine($"kept as {keep}");
        var m = Scene();

        AssertAmber(shot.AtCanvas(ControlOf(m.ratePanel, PanelControls.Rate) + new Vector2(0f, 50f)), "the rate control");
        AssertDimmed(shot, m.cup.WorldPosition, "the cup behind the dim");
        var later = ControlOf(m.ratePanel, PanelControls.Later);
        // This control is checked by its near-white label, not by an amber fill as the rate
        // control is.
        Assert.True(TextIn(shot, later, 400f, 40f) > 20, "the later control has no label");
    }

    [WindowFact]
    public void The_cup_opens_the_leaderboard_screen_with_the_reports_of_its_board()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        using var temp = new TempFolder();
        var data = temp.File("data");
        var boards = new Tessera.Platform.GameSettings().LeaderboardIds;
        // Consent is written by hand because this run uses its own data folder. The store is
        // closed before the leaderboard opens the same database file.
        using (var store = new SqliteKeyValueStore(data))
        {
            store.Set(GameManager.SavePolicyKey, GameHarness.AcceptedConsent);
        }

        using (var leaderboard = SqliteLeaderboard.OpenForReports(Path.Combine(data, SqliteKeyValueStore.FileName)))
        {
            string[] players = ["Анна", "bob", "carol", Environment.UserName, "dave", "eve"];
            // Scores fall by 130 from 1000 to 350, so the array order is also the ranking; the
            // current user, at index 3, gets 610 and fourth place.
            for (var i = 0; i < players.Length; i++)
                leaderboard.Add(boards[2], players[i], 1000 - 130 * i, new DateTime(2026, 12, 1 + i, 12, 0, 0, DateTimeKind.Utc));
            // A report on another board, so the database holds more than the board being opened.
            leaderboard.Add(boards[0], "zed", 5, new DateTime(2026, 11, 30, 12, 0, 0, DateTimeKind.Utc));
        }

        var cup = Scene().cup.WorldPosition;
        var replay = temp.File("cup.replay");
        // Mode 2 matches boards[2], filled above. The release at frame 41 leaves 29 frames for the
        // screen to appear before the shot at 70.
        File.WriteAllText(replay, $"tessera-replay 1\nseed 3\nmode 2\n40 press {Down(cup)}\n41 release {Down(cup)}\n");
        var keep = Path.Combine(Path.GetTempPath(), "tessera-leaderboard.png");
        var shot = WindowRun.Screenshot(70, ["--size", "540x960", "--data-dir", data, "--replay", replay], consented: true, English, keep);
        _output.WriteLine($"kept as {keep}");

        // The open tab is the triangle board's, the fourth row (the player's own best) is marked.
        var tab = LeaderboardScreen.TabSize / 2f + new Vector2(540f - (5 * LeaderboardScreen.TabSize.X + 4 * LeaderboardScreen.TabGap) / 2f + 2 * (LeaderboardScreen.TabSize.X + LeaderboardScreen.TabGap), LeaderboardScreen.TabsTop);
        // The point is the centre of the third of five tabs: the row is centred on x = 540, and
        // two tab-and-gap strides lead from the first tab to the third. Y still counts from the
        // top here, so -40 moves up, before Up flips it.
        AssertAmber(shot.AtCanvas(Up(tab + new Vector2(0f, -40f))), "the open tab");
        // Half a step reaches a row's middle: 3.5 is the fourth row and 2.5 the third.
        var ownRow = new Vector2(300f, LeaderboardScreen.RowsTop + 3.5f * LeaderboardScreen.RowStep);
        var otherRow = new Vector2(300f, LeaderboardScreen.RowsTop + 2.5f * LeaderboardScreen.RowStep);
        Assert.True(TextIn(shot, Up(otherRow), 250f, 30f) > 10, "no text in the third row");
        // Both samples are at x = 100, compared with each other so that only the marking's tint
        // matters, not the card's exact colour.
        Assert.True(Warmth(shot.AtCanvas(Up(ownRow + new Vector2(-200f, 0f)))) > Warmth(shot.AtCanvas(Up(otherRow + new Vector2(-200f, 0f)))) + 10,
            "the player's own best is not marked");
        var outside = shot.AtCanvas(Up(new Vector2(25f, 1000f)));
        // The night sky there is about (30, 37, 84) undimmed.
        Assert.True(Brightness(outside) < 50, $"outside the card is {outside}: not dimmed");
    }

    /// <summary>
    /// The same flip as in Down, kept as a vector; applied twice it gives back the starting point.
    /// </summary>
    private static Vector2 Up(Vector2 down) => new(down.X, Tessera.Content.Layout.CanvasHeight - down.Y);

    /// <summary>
    /// Green needs both bounds: too much would pass yellow, too little would pass red or orange.
    /// </summary>
    private static void AssertAmber(SKColor c, string what) =>
        Assert.True(c.Red > 220 && c.Green is > 150 and < 215 && c.Blue < 80, $"{what} is {c}, not amber");

    /// <summary>The cup is bright amber when nothing covers it.</summary>
    private static void AssertDimmed(Shot shot, Vector2 canvas, string what)
    {
        var c = shot.AtCanvas(canvas);
        Assert.True(Brightness(c) < 120, $"{what} is {c}: not dimmed");
    }

    /// <summary>Near-white pixels in a band around a canvas point: drawn text.</summary>
    private static int TextIn(Shot shot, Vector2 centre, float width, float height)
    {
        // Window y grows downwards, so adding half the height gives the top left corner and
        // subtracting it the bottom right; swapped, the loops would count nothing.
        var a = shot.Viewport.CanvasToWindow(centre + new Vector2(-width / 2f, height / 2f));
        var b = shot.Viewport.CanvasToWindow(centre + new Vector2(width / 2f, -height / 2f));
        var count = 0;
        for (var y = (int)a.Y; y <= (int)b.Y; y++)
        {
            for (var x = (int)a.X; x <= (int)b.X; x++)
            {
                // Clamping keeps a band that overruns the picture from reading outside it, though
                // its edge pixels are then counted repeatedly.
                var c = shot.At(Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1));
                // Blue must be high too, which keeps amber fills from counting as text.
                if (c.Red > 170 && c.Green > 170 && c.Blue > 170)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The strongest channel, not an average: the undimmed sky (30, 37, 84) gives 84 and so fails
    /// the limit of 50.
    /// </summary>
    private static int Brightness(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue));

    /// <summary>
    /// Positive for amber, negative for the blue sky: (30, 37, 84) gives -54.
    /// </summary>
    private static int Warmth(SKColor c) => c.Red - c.Blue;
}
