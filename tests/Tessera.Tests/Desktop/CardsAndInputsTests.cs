/*
 * Runs whole headless sessions, feeding scripted keys and pointer events through the session's
 * input and stepping frames by hand, to check who owns a held piece when another input or a card
 * steps in. Input takes effect over the steps that follow it, so each event is followed by a step
 * or more before its result is read. The last test works on an OverlayStack alone, with TestCard
 * recording what gets past the stack's opening guard. Scene points have y up and the input's
 * canvas has y down, so pointer targets pass through Door first.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Pieces;
using Tessera.Ui;

namespace Tessera.Tests.Desktop;

/// <summary>A card opening over a held piece, a key meant for the board, and the mouse and the keys at once.</summary>
public sealed class CardsAndInputsTests
{
    /// <summary>
    /// The accepted consent is written to the data folder before the session starts on that folder.
    /// The seed is fixed, so the pieces dealt do not vary from run to run, and 40 frames pass
    /// before a test sends its first input.
    /// </summary>
    private static GameSession Start(TempFolder temp, int mode = 0)
    {
        Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "2", "--mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", temp.File("data")], out var options, out var error), error);
        Window.WindowRun.StoreAcceptedConsent(temp.File("data"));
        var session = GameSession.Start(options);
        Steps(session, 40);
        return session;
    }

    /// <summary>
    /// Advances the session by the given number of frames; nothing moves on between calls, so waits
    /// in these tests are exact frame counts.
    /// </summary>
    private static void Steps(GameSession session, int frames)
    {
        for (int i = 0; i < frames; i++)
            session.Step();
    }

    private static void Key(GameSession session, string name) => session.Input.DeliverScripted(HostInputEvent.KeyDown(name));

    /// <summary>The door's canvas (y down) point of a scene point (y up).</summary>
    private static Vector2 Door(GameSession session, Vector2 world) => new(world.X, session.Scene.CanvasHeight - world.Y);

    /// <summary>
    /// True for a piece held by the mouse or by the keys, while Keys(session).Held tells of the
    /// keys alone.
    /// </summary>
    private static bool AnyHeld(GameSession session) => session.Game.Manager.HeldPiece != null;

    private static KeyboardPlayer Keys(GameSession session) => session.Scene.FindObjectOfType<KeyboardPlayer>()!;

    [Theory]
    [InlineData("keys")]
    [InlineData("mouse")]
    public void A_screen_opening_over_a_held_piece_sends_it_home_and_takes_input(string holder)
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        var m = session.Game.Manager;
        var piece = m.allFigureZone[0];
        var home = piece.Owner.WorldPosition;
        Assert.True(new PlacementFinder().TryFind(m, piece, 0, out var pivot, out _));
        // The subtraction is done with y up, before the flip, so it puts the pointer a fifth of
        // the board's height below the pivot. The piece rides above the pointer by that much.
        var over = Door(session, pivot - new Vector2(0f, m.background.Height / 5f));
        if (holder == "keys")
        {
            Key(session, "D1");
        }
        else
        {
            session.Input.DeliverScripted(HostInputEvent.Press(Door(session, home)));
            // The press gets a frame of its own, so the piece is taken up at its home before the
            // pointer moves away.
            Steps(session, 1);
            session.Input.DeliverScripted(HostInputEvent.Move(over));
        }
        Steps(session, 3);
        Assert.True(AnyHeld(session));

        // The screen is opened by a direct call, so no key or press of its own can be what ends
        // the hold.
        m.ShowLeaderbords();
        Steps(session, 1);
        Assert.False(AnyHeld(session));
        Assert.Null(Keys(session).Held);
        Assert.False(session.Scene.Pointer.IsDown);

        // Behind the screen, nothing of the drag goes on: a move and a release place nothing.
        session.Input.DeliverScripted(HostInputEvent.Move(over));
        // The release is over a place that fits, where a drag still going on would have put the
        // piece down.
        session.Input.DeliverScripted(HostInputEvent.Release(over));
        Steps(session, 30);
        Assert.False(piece.IsDestroyed);
        Assert.DoesNotContain(m.allTiles, t => t.isActiveTile);

        // The screen closes with Esc, and the keys take a piece again.
        Key(session, "Escape");
        Steps(session, 2);
        Assert.False(session.Overlays.CapturesInput);
        Key(session, "D2");
        Steps(session, 3);
        // Taking the second piece shows that the keys are free again, not still tied to the first.
        Assert.Same(m.allFigureZone[1], Keys(session).Held);
    }

    [Fact]
    public void The_rate_prompt_opening_over_a_piece_held_by_keys_sends_it_home_and_ignores_a_drop_key_at_first()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        var m = session.Game.Manager;
        Key(session, "D1");
        Steps(session, 3);
        Assert.NotNull(Keys(session).Held);

        // The prompt is opened by the game's own call while the piece is held, not by an answer to
        // a key.
        m.OpenRatePanel();
        Steps(session, 1);
        Assert.True(m.RatePanelShown);
        Assert.False(AnyHeld(session));
        Assert.Null(Keys(session).Held);

        // A drop key just as it appears is meant for the board: the prompt ignores it.
        Key(session, "Enter");
        Steps(session, 2);
        Assert.True(m.RatePanelShown);
        // A prompt that took Enter as an answer would have closed or set this flag.
        Assert.False(m.rate);

        // After its first half second it answers: Escape is "Remind me later", and play goes on.
        Steps(session, 30);
        // By now 33 frames have run since the prompt opened, just past the 30 that make half a
        // second at 60 frames a second.
        Key(session, "Escape");
        Steps(session, 2);
        Assert.False(m.RatePanelShown);
        Assert.False(m.rate);
        Key(session, "D2");
        Steps(session, 3);
        Assert.Same(m.allFigureZone[1], Keys(session).Held);
    }

    [Fact]
    public void A_mouse_press_on_another_piece_puts_the_keys_piece_home_and_takes_the_pressed_one()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        var m = session.Game.Manager;
        var keysPiece = m.allFigureZone[0];
        var mousePiece = m.allFigureZone[2];
        var keysHome = keysPiece.Owner.WorldPosition;
        Key(session, "D1");
        Steps(session, 3);
        Assert.Same(keysPiece, Keys(session).Held);

        Assert.True(new PlacementFinder().TryFind(m, mousePiece, 0, out var pivot, out _));
        var from = Door(session, mousePiece.Owner.WorldPosition);
        var to = Door(session, pivot - new Vector2(0f, m.background.Height / 5f));
        session.Input.DeliverScripted(HostInputEvent.Press(from));
        Steps(session, 1);
        // The drag is spread over six frames, from a sixth of the way at f = 1 to exactly the
        // target at f = 6, so the piece follows a path and does not jump.
        for (int f = 1; f <= 6; f++)
        {
            session.Input.DeliverScripted(HostInputEvent.Move(Vector2.Lerp(from, to, f / 6f)));
            Steps(session, 1);
        }
        Assert.Same(mousePiece, m.HeldPiece);
        session.Input.DeliverScripted(HostInputEvent.Release(to));
        Steps(session, 20);

        Assert.True(mousePiece.IsDestroyed);
        Assert.False(keysPiece.IsDestroyed);
        // The keys' piece must be back at its exact starting point, not just let go where it was.
        Assert.Equal(keysHome, keysPiece.Owner.WorldPosition);
        Assert.Null(Keys(session).Held);
    }

    [Fact]
    public void L_during_a_switch_opens_the_leaderboard_of_the_board_switched_to()
    {
        using var temp = new TempFolder();
        using var session = Start(temp, mode: BoardModes.Triangle);
        Key(session, "W");
        Steps(session, 5);
        // The switch began only five frames earlier, so L arrives while it is under way and must
        // already count for the new board.
        Key(session, "L");
        Steps(session, 2);

        Assert.True(session.GameServices.Screen.IsVisible);
        Assert.Equal(BoardModes.Shape, session.GameServices.Screen.Board);
    }

    /// <summary>A full-window card the test opens, that says whether it opened on its own and hears what reaches it.</summary>
    private sealed class TestCard(bool onItsOwn) : IHostOverlay
    {
        public List<string> Heard { get; } = [];
        public bool IsVisible { get; set; }
        public bool CapturesInput => true;
        public bool OpensOnItsOwn => onItsOwn;
        public int Version => 0;
        public void Step(long frame) { }
        public bool HandlePointer(HostInputKind kind, Vector2 canvas) { Heard.Add(kind.ToString()); return true; }
        public bool HandleKey(string key) { Heard.Add(key); return true; }
        public void Describe(List<OverlayEntry> into) { }
        public void Draw(IOverlayPainter painter) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_card_that_opens_on_its_own_ignores_keys_and_presses_for_its_first_half_second(bool onItsOwn)
    {
        var stack = new OverlayStack();
        var card = new TestCard(onItsOwn);
        stack.Add(card);
        int opened = 0;
        stack.CardOpened = () => opened++;
        stack.Step(100);
        // This call sees the card still hidden. The next sees it turn visible and reports an
        // opening, and the third finds no change, so the count stays at one.
        stack.NoteOpenings(100, 60);
        card.IsVisible = true;
        stack.NoteOpenings(100, 60);
        stack.NoteOpenings(100, 60);
        Assert.Equal(1, opened);

        // One frame after the opening at frame 100, well inside the guard of 30 frames that half a
        // second makes at 60 a second.
        stack.Step(101);
        stack.HandleKey("Enter");
        stack.HandlePointer(HostInputKind.Press, Vector2.Zero);
        // Frame 131 is 31 frames after the opening, so the guard is over and Escape gets through.
        stack.Step(131);
        // The release of a press the guard dropped is dropped with it.
        stack.HandlePointer(HostInputKind.Release, Vector2.Zero);
        stack.HandleKey("Escape");
        // The card that did not open on its own hears all four inputs, which shows that the guard
        // depends on OpensOnItsOwn and not on the opening itself.
        Assert.Equal(onItsOwn ? ["Escape"] : new[] { "Enter", "Press", "Release", "Escape" }, card.Heard);
    }
}
