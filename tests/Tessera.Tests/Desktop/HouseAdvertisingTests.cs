/*
 * Plays the real game without a window and checks the house advertising frame by frame. HouseRun
 * prepares a data folder, starts a GameSession on it, delivers input and records every input the
 * session reports. The tests then read the game through Manager, the advertising through Ads, and
 * what is on screen through the overlays' descriptions. Time is counted in frames and advanced
 * with Step, so exact frame numbers can be asserted. Delivered input is acted on in the next step,
 * and tests that need a loaded advertisement call Settled first.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.Advertising;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Storage;
using Tessera.Platform;

namespace Tessera.Tests.Desktop;

/// <summary>The real game in a headless session with the desktop's house advertising, driven through the host's input door.</summary>
public sealed class HouseRun : IDisposable, IHostInputObserver
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The order matters: the consent record is written and its store closed before the session
    /// starts on the same folder, and the observer is added last, once there is an input door to
    /// add it to.
    /// </summary>
    public HouseRun(bool houseAdvertising = true, bool autoplay = false)
    {
        var data = _temp.File("data");
        // An accepted consent record, so no consent panel stands between the test and the board.
        using (var store = new SqliteKeyValueStore(data))
        {
            store.Set(GameManager.SavePolicyKey, """{"acceptancePolicy":true}""");
        }

        string[] args = autoplay
            ? ["--headless", "--frames", "1", "--seed", "7", "--data-dir", data, "--autoplay"]
            : ["--headless", "--frames", "1", "--seed", "7", "--data-dir", data];
        Assert.True(CommandLineOptions.TryParse(args, out var options, out var error), error);
        Session = GameSession.Start(options, settings: new GameSettings { HouseAdvertising = houseAdvertising });
        // Made for what its constructor does with the scene; the object itself is not needed
        // afterwards.
        _ = new HeadlessHost(Session.Scene, Session.Scene.CanvasWidth, Session.Scene.CanvasHeight);
        Session.Input.AddObserver(this);
    }

    public GameSession Session { get; }
    public GameManager Manager => Session.Game.Manager;
    public HouseAdvertisingOverlay Cards => Session.HouseAdvertising;
    public HouseAdvertising Ads => Session.HouseAdvertising.Service;
    public long Frame => Session.Scene.Clock.Frame;

    /// <summary>Every input the door delivered, with its frame.</summary>
    public List<(long Frame, HostInputEvent Input)> Inputs { get; } = [];

    public void Observe(long frame, in HostInputEvent input) => Inputs.Add((frame, input));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Session.Step();
    }

    /// <summary>Settles start-up: the pieces are dealt and every first load has completed.</summary>
    public HouseRun Settled()
    {
        // The first step asks for the loads, and they complete LoadFrames steps later. With 60
        // frames that is step 61, and one more lets the game act on it.
        Step(HouseAdvertising.LoadFrames + 2);
        return this;
    }

    /// <summary>A press and, a frame later, a release at a canvas point (y down), one frame each.</summary>
    public void Click(Vector2 canvasDown)
    {
        // Press and release are delivered in separate steps, so a click moves the clock on by two
        // frames.
        Session.Input.DeliverScripted(HostInputEvent.Press(canvasDown));
        Step();
        Session.Input.DeliverScripted(HostInputEvent.Release(canvasDown));
        Step();
    }

    /// <summary>
    /// Scene positions have y pointing up and input has y pointing down, so the control's position
    /// is converted first.
    /// </summary>
    public void Click(SceneObject control) => Click(CanvasDown(control.WorldPosition));

    public void Key(string name)
    {
        Session.Input.DeliverScripted(HostInputEvent.KeyDown(name));
        Step();
    }

    /// <summary>
    /// On a canvas 1920 high, a point at y 1800 from the bottom is at 120 from the top.
    /// </summary>
    public Vector2 CanvasDown(Vector2 canvasUp) => new(canvasUp.X, Session.Scene.CanvasHeight - canvasUp.Y);

    public void NewGameAndWait()
    {
        Click(Manager.newGameButton);
        // Waits for the flag to clear, for at most 200 frames, so a flag that stays set cannot
        // hang the test.
        for (int i = 0; i < 200 && Manager.closeBools[0]; i++)
            Step();
    }

    public void Dispose()
    {
        // The session goes first, so that it has let go of its files before the folder is
        // disposed.
        Session.Dispose();
        _temp.Dispose();
    }
}

/// <summary>The desktop's house advertising: its timings on the frame clock, its cards' controls, and the game behind them.</summary>
public sealed class HouseAdvertisingTests
{
    [Fact]
    public void Loads_complete_sixty_frames_after_they_are_asked_for()
    {
        using var run = new HouseRun();
        run.Step();
        // The first frame's start step asked for all three.
        long asked = run.Frame;
        // With no re-deals left the button offers a video instead, so its text can show "Ad" once
        // one has loaded.
        run.Manager.newGameZoneInt[run.Manager.gameMode] = 0;
        // Stops one frame short. If the loads were asked for in frame 1 and take 60, frames 2 to
        // 60 must show nothing loaded and frame 61 everything.
        while (run.Frame < asked + HouseAdvertising.LoadFrames - 1)
        {
            run.Step();
            Assert.False(run.Ads.BannerShows);
            Assert.False(run.Ads.IsRewardedVideoLoaded);
            Assert.False(run.Ads.IsLoaded(run.Manager.interstitialAd!));
        }

        run.Step();
        Assert.Equal(asked + HouseAdvertising.LoadFrames, run.Frame);
        Assert.True(run.Ads.BannerShows);
        Assert.True(run.Ads.IsRewardedVideoLoaded);
        Assert.True(run.Ads.IsLoaded(run.Manager.interstitialAd!));
        Assert.Equal("Ad", run.Manager.newGameZoneText.Text);
    }

    [Fact]
    public void The_banner_card_changes_every_half_minute_and_takes_no_press()
    {
        using var run = new HouseRun().Settled();
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add(Describe(run).Single(e => e.Name == "HouseBanner").Text);
            // Steps a full card's time between looks, so each sample falls in a different card.
            run.Step(HouseAdvertising.BannerCardFrames);
        }

        Assert.Equal(3, seen.Distinct().Count());
        Assert.False(run.Session.Overlays.CapturesInput);
        // A press on the strip does not stop the game's own controls above it.
        run.Click(run.Manager.newGameButton);
        // The counter rises with a new game, so 1 means that the press reached the button.
        Assert.Equal(1, run.Manager.timeAds);
    }

    [Fact]
    public void The_banner_leaves_out_the_board_on_screen_and_still_changes_every_half_minute()
    {
        using var run = new HouseRun().Settled();
        // The game starts on board 0, so this board's card is the one that must be left out.
        var squares = HouseAdTexts.English.Banner.Single(c => c.Mode == 0);
        var seen = new List<string>();
        // Twice as many looks as there are cards gives each remaining board time for its turn.
        for (int i = 0; i < HouseAdTexts.English.Banner.Count * 2; i++)
        {
            var text = Describe(run).Single(e => e.Name == "HouseBanner").Text!;
            Assert.DoesNotContain(squares.Title, text);
            // The count is tested first because an empty list has no last entry.
            Assert.True(seen.Count == 0 || seen[^1] != text, $"the same card twice in a row: {text}");
            seen.Add(text);
            run.Step(HouseAdvertising.BannerCardFrames);
        }

        // The other boards all take their turns.
        foreach (var board in HouseAdTexts.English.Banner.Where(c => c.Mode is > 0))
            Assert.Contains(seen, t => t.StartsWith(board.Title + "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// These strings are matched in TryClose, where the main control is the default case; a new way
    /// to close needs its own case there.
    /// </summary>
    public static TheoryData<string> Closers() => ["Escape", "close control", "main control"];

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_full_screen_card_after_the_third_new_game_closes_only_after_its_countdown(string closer)
    {
        using var run = new HouseRun().Settled();
        run.NewGameAndWait();
        run.NewGameAndWait();
        Assert.Equal(HouseCard.None, run.Ads.Card);
        // A plain click, not NewGameAndWait, so that the frame read below is the one in which the
        // card appeared.
        run.Click(run.Manager.newGameButton);
        Assert.Equal(HouseCard.FullScreen, run.Ads.Card);
        Assert.True(run.Session.Overlays.CapturesInput);
        long shownAt = run.Frame;

        // The game runs on behind the card: the new board gets its pieces; presses stay with the card.
        run.Step(90);
        Assert.All(run.Manager.figureZoneBool, Assert.True);
        run.Click(run.Manager.newGameButton);
        // The counter went back to 0 when the card showed. It would be 1 if this press had started
        // a new game.
        Assert.Equal(0, run.Manager.timeAds);

        void TryClose()
        {
            switch (closer)
            {
                case "Escape":
                    run.Key("Escape");
                    break;
                case "close control":
                    run.Click(HouseAdvertisingOverlay.CloseCentre);
                    break;
                default:
                    run.Click(HouseAdvertisingOverlay.MainCentre);
                    break;
            }
        }

        // Too early to close. The 90 frames and the clicks so far must fit within the countdown,
        // or this attempt would succeed.
        TryClose();
        Assert.Equal(HouseCard.FullScreen, run.Ads.Card);
        // Runs to the last frame in which closing is still refused; the single step after it must
        // allow it.
        while (run.Frame < shownAt + HouseAdvertising.CloseCountdownFrames - 1)
            run.Step();
        Assert.False(run.Ads.CanClose);
        run.Step();
        Assert.True(run.Ads.CanClose);
        TryClose();
        Assert.Equal(HouseCard.None, run.Ads.Card);
        Assert.False(run.Session.Overlays.CapturesInput);

        // The next one was asked for when this one showed, and the count starts again.
        run.NewGameAndWait();
        // The count is 1 and not 4, so it began again from 0 when the card was shown.
        Assert.Equal(1, run.Manager.timeAds);
    }

    [Fact]
    public void A_press_on_the_card_away_from_its_controls_reaches_neither_card_nor_game()
    {
        using var run = new HouseRun().Settled();
        // Sets the counter to what three new games would give; the next step shows the card.
        run.Manager.timeAds = 3;
        run.Step();
        Assert.Equal(HouseCard.FullScreen, run.Ads.Card);
        // With the countdown over, the card could be closed, so it staying open shows that the
        // presses missed its controls and not that it was too early.
        run.Step(HouseAdvertising.CloseCountdownFrames);
        // A copy, because the game may replace the entries of its own array.
        var pieces = run.Manager.allFigureZone.ToArray();
        // The first press lands where the game's re-deal button lies behind the card, the second
        // on another spot without a control.
        run.Click(run.CanvasDown(run.Manager.newFigureZoneButton.WorldPosition));
        run.Click(new Vector2(540f, 900f));
        Assert.Equal(HouseCard.FullScreen, run.Ads.Card);
        // A re-deal takes effect some frames after it is asked for, so time is given for a wrong
        // one to show.
        run.Step(20);
        Assert.Equal(3, run.Manager.RedealsOf(run.Manager.gameMode));
        Assert.Equal(pieces, run.Manager.allFigureZone);
    }

    [Fact]
    public void Closing_the_rewarded_card_early_earns_nothing_and_the_next_video_loads_sixty_frames_later()
    {
        using var run = new HouseRun().Settled();
        var m = run.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        run.Step();
        Assert.Equal("Ad", m.newGameZoneText.Text);
        var pieces = m.allFigureZone.ToArray();
        int rewards = 0;
        run.Ads.RewardedVideo.Rewarded += (_, _) => rewards++;

        run.Click(m.newFigureZoneButton);
        Assert.Equal(HouseCard.Rewarded, run.Ads.Card);
        // The close control is there at once.
        Assert.True(run.Ads.CanClose);
        // The press and the release take one frame each, so the card closes 8 frames before the
        // reward would be earned.
        run.Step(HouseAdvertising.RewardFrames - 10);
        // Delivered by hand and not with Click, so that the closing frame can be noted between
        // press and release.
        run.Session.Input.DeliverScripted(HostInputEvent.Press(HouseAdvertisingOverlay.CloseCentre));
        run.Step();
        run.Session.Input.DeliverScripted(HostInputEvent.Release(HouseAdvertisingOverlay.CloseCentre));
        // The release is handled in the coming step, so the card closes in the frame after the
        // current one; the next load is counted from there.
        long closedIn = run.Frame + 1;
        run.Step();
        Assert.Equal(HouseCard.None, run.Ads.Card);

        run.Step(30);
        Assert.Equal(0, rewards);
        Assert.Equal(0, m.newGameZoneInt[m.gameMode]);
        Assert.Equal(pieces, m.allFigureZone);
        // No video is loaded right after closing, so the button shows the bare count and not "Ad".
        Assert.Equal("0", m.newGameZoneText.Text);
        while (run.Frame < closedIn + HouseAdvertising.LoadFrames - 1)
            run.Step();
        Assert.False(run.Ads.IsRewardedVideoLoaded);
        run.Step();
        Assert.True(run.Ads.IsRewardedVideoLoaded);
        // Gives the game a frame to notice the loaded video before its text is checked.
        run.Step();
        Assert.Equal("Ad", m.newGameZoneText.Text);
    }

    [Fact]
    public void Watching_the_ring_to_the_end_re_deals_nine_frames_later_and_leaves_one()
    {
        using var run = new HouseRun().Settled();
        var m = run.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        run.Step();
        // Keeps hold of the old pieces, so that the test can see when the re-deal destroys them.
        var pieces = m.allFigureZone.ToArray();
        run.Click(m.newFigureZoneButton);
        long shownIn = run.Frame;
        while (run.Frame < shownIn + HouseAdvertising.RewardFrames - 1)
            run.Step();
        Assert.False(run.Ads.RewardEarned);
        Assert.Equal(0, m.newGameZoneInt[m.gameMode]);

        // The ring completes before the scene's frame, whose frame step acts on the reward.
        run.Step();
        Assert.True(run.Ads.RewardEarned);
        Assert.Equal(1, m.newGameZoneInt[m.gameMode]);
        // Eight frames after the reward the old pieces are still there; the ninth destroys them.
        run.Step(8);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
        run.Step();
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.Equal("1", m.newGameZoneText.Text);

        // The card waits for the player; closing it now loads the next video.
        Assert.Equal(HouseCard.Rewarded, run.Ads.Card);
        run.Key("Escape");
        Assert.Equal(HouseCard.None, run.Ads.Card);
        // Closing adds nothing: the reward was already given when the ring filled.
        Assert.Equal(1, m.newGameZoneInt[m.gameMode]);
    }

    [Fact]
    public void Turned_off_nothing_ever_loads_and_the_game_goes_on_without_it()
    {
        using var run = new HouseRun(houseAdvertising: false).Settled();
        var m = run.Manager;
        run.NewGameAndWait();
        run.NewGameAndWait();
        // With advertising on, this third new game would bring up the full-screen card.
        run.NewGameAndWait();
        m.newGameZoneInt[m.gameMode] = 0;
        var pieces = m.allFigureZone.ToArray();
        run.Click(m.newFigureZoneButton);
        // Ten times the sixty frames a load takes, so a late load would have shown itself.
        run.Step(600);

        Assert.False(run.Ads.BannerShows);
        Assert.False(run.Cards.IsVisible);
        Assert.Equal(HouseCard.None, run.Ads.Card);
        // Showing a card is what sets this counter back, so without cards it stays at 3.
        Assert.Equal(3, m.timeAds);
        Assert.Equal(("0", GameManager.SpentRedealTint), (m.newGameZoneText.Text, m.newFigureZoneColor[0].Image!.Tint));
        Assert.Equal(pieces, m.allFigureZone);
        // Only the settings gear is left over the game.
        Assert.Equal(["SettingsGear"], Describe(run).Select(e => e.Name));
    }

    [Fact]
    public void The_built_in_player_closes_the_full_screen_card_through_the_pointer_once_it_can_and_plays_on()
    {
        using var run = new HouseRun(autoplay: true).Settled();
        var player = run.Session.Scene.FindObjectOfType<Tessera.Ui.AutoPlayer>()!;
        run.Manager.timeAds = 3;
        run.Step();
        Assert.Equal(HouseCard.FullScreen, run.Ads.Card);
        long shownIn = run.Frame;
        int placed = player.Placed;

        // The limit is ten frames past the countdown: a player that never closes the card fails
        // the next check and does not loop on.
        for (int i = 0; i < HouseAdvertising.CloseCountdownFrames + 10 && run.Ads.Card != HouseCard.None; i++)
            run.Step();
        Assert.Equal(HouseCard.None, run.Ads.Card);
        // The player kept still behind the card, then pressed and released on the close control.
        Assert.Equal(placed, player.Placed);
        // Moves are left out because only the press and release have fixed frames; the frame
        // condition drops the player's input from before the card.
        var presses = run.Inputs.Where(e => e.Frame > shownIn && e.Input.Kind != HostInputKind.Move).ToList();
        // The countdown ends at shownIn plus CloseCountdownFrames. The press must come one frame
        // later and the release one after that, both at the close control.
        Assert.Equal(
            [
                (shownIn + HouseAdvertising.CloseCountdownFrames + 1, HostInputEvent.Press(HouseAdvertisingOverlay.CloseCentre)),
                (shownIn + HouseAdvertising.CloseCountdownFrames + 2, HostInputEvent.Release(HouseAdvertisingOverlay.CloseCentre)),
            ],
            presses);

        run.Step(1200);
        Assert.True(player.Placed > placed, "the player did not play on after the card");
    }

    [Fact]
    public void Frames_with_the_banner_and_a_card_allocate_nothing_in_steady_state()
    {
        using var run = new HouseRun().Settled();
        var m = run.Manager;
        var painter = new NullPainter();
        m.newGameZoneInt[m.gameMode] = 0;
        run.Step();
        run.Click(m.newFigureZoneButton);
        Assert.Equal(HouseCard.Rewarded, run.Ads.Card);

        // Whole frames of the session, the scene idle behind the card, each drawn as the window would.
        long Measure(int frames)
        {
            // Counts this thread only, so other tests running at the same time do not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                run.Session.Step();
                run.Session.Overlays.Draw(painter);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A warm-up whose result is dropped: what is allocated once in the first frames is not
        // part of the steady state.
        Measure(20);
        // Together with the warm-up this is 520 frames. If the reward came within them, the
        // re-deal's own allocations would be counted here.
        long ring = Measure(500);
        // The reward's re-deal is the game's own work, not a steady frame: let it settle, then measure the earned card.
        run.Step(HouseAdvertising.RewardFrames);
        Assert.True(run.Ads.RewardEarned);
        Measure(20);
        long earned = Measure(200);
        Assert.Equal((0L, 0L), (ring, earned));
        // Without any drawing calls, zero allocation would prove nothing about drawing.
        Assert.True(painter.Calls > 0);
    }

    /// <summary>Takes the drawing calls and draws nothing.</summary>
    private sealed class NullPainter : Tessera.Host.Overlays.IOverlayPainter
    {
        public int Calls { get; private set; }
        /// <summary>
        /// A fixed window of 1080 by 1920 from the origin, so layout needs no real screen.
        /// </summary>
        public (Vector2 TopLeft, Vector2 Size) Window => (Vector2.Zero, new Vector2(1080f, 1920f));
        public void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour) => Calls++;
        public void FillRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Rgba8 colour) => Calls++;
        public void FillCircle(Vector2 centre, float radius, Rgba8 colour) => Calls++;
        public void Picture(string name, Vector2 centre, Vector2 size, Rgba8 tint) => Calls++;
        public void Ring(Vector2 centre, float radius, float thickness, Rgba8 colour, float fraction = 1f) => Calls++;
        public void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false) => Calls++;
    }

    private static List<Tessera.Host.Overlays.OverlayEntry> Describe(HouseRun run)
    {
        // A new list for each call, so the result shows the overlays as they are at that frame and
        // holds nothing from an earlier look.
        var entries = new List<Tessera.Host.Overlays.OverlayEntry>();
        run.Session.Overlays.Describe(entries);
        return entries;
    }
}
