/*
 * Feeds PadReader one hand-made PadState per frame and checks the keys it delivers to a headless
 * session's input. HeardKeys observes that input and lists key names in order of arrival. The
 * longest test plays the same moves twice, by key events and by pad, and compares all records of
 * the two stores. Start gives both sessions the same seed but separate folders, and each session
 * is disposed before Records opens its folder.
 */
using System.Numerics;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>A game pad through the input door, from scripted pad states: keys as the keyboard sends them.</summary>
public sealed class PadTests
{
    [Fact]
    public void A_scripted_pad_game_gives_the_same_stored_record_as_the_same_game_by_keys()
    {
        using var temp = new TempFolder();
        // Take the next piece, step it about, drop it; the previous piece, drop it; re-deal; the next board.
        (int Frame, string Key, PadButtons Button)[] moves =
        [
            (40, "Tab", PadButtons.RightShoulder), (50, "Right", PadButtons.Right), (56, "Up", PadButtons.Up), (62, "Enter", PadButtons.A),
            (90, "Q", PadButtons.LeftShoulder), (100, "Down", PadButtons.Down), (106, "Left", PadButtons.Left), (112, "Enter", PadButtons.A),
            (140, "Tab", PadButtons.RightShoulder), (150, "Escape", PadButtons.B), (170, "R", PadButtons.X), (260, "W", PadButtons.Y),
        ];

        var keys = temp.File("keys");
        using (var session = Start(keys))
        {
            // The last move comes at frame 260, which leaves 139 further frames for its effects to
            // finish and be stored.
            for (int frame = 0; frame < 400; frame++)
            {
                foreach (var move in moves)
                {
                    // The key goes in before Step, so the game handles it in the same frame. The
                    // pad run keeps this order, or the two records could differ by a frame.
                    if (move.Frame == frame)
                        session.Input.DeliverLive(HostInputEvent.KeyDown(move.Key));
                }
                session.Step();
            }
        }

        var pad = temp.File("pad");
        var heard = new HeardKeys();
        using (var session = Start(pad))
        {
            session.Input.AddObserver(heard);
            // One reader serves the whole run because it compares each state with the one before;
            // a new reader per frame would never see a button go down.
            var reader = new PadReader();
            for (int frame = 0; frame < 400; frame++)
            {
                // Buttons are rebuilt from None each frame, which is what releases them:
                // RightShoulder is down at frames 40, 41 and 42 and up again at 43.
                var buttons = PadButtons.None;
                foreach (var move in moves)
                {
                    // Each button is held three frames.
                    if (frame >= move.Frame && frame < move.Frame + 3)
                        buttons |= move.Button;
                }
                reader.Update(new PadState(true, buttons, Vector2.Zero), session.Input);
                session.Step();
            }
        }

        // One key per move shows that a three-frame hold counts as a single press and does not
        // repeat.
        Assert.Equal(moves.Select(m => m.Key), heard.Keys);
        var byKeys = Records(keys);
        Assert.Equal(byKeys, Records(pad));
        // The game was played: the first board kept its placed pieces and the switch went through.
        Assert.Contains(byKeys, r => r.Key == "SaveGame" && r.Value.Contains("\"gameMode\":1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_held_stick_steps_once_then_again_after_a_delay_and_at_a_steady_pace()
    {
        using var temp = new TempFolder();
        using var session = Start(temp.File("data"));
        var heard = new HeardKeys();
        session.Input.AddObserver(heard);
        var reader = new PadReader();
        // The reader must first see the pad at rest. A direction already held when the pad is
        // found would not count as a fresh one.
        reader.Update(new PadState(true, PadButtons.None, Vector2.Zero), session.Input);

        // The larger axis decides, so 0.9 across against 0.2 up gives Right. Fifty updates reach
        // exactly the sixth step: 0, then 21, then four more at intervals of 7, the last at 21 +
        // 28 = 49. The session is never stepped, so the pace is counted in calls to Update.
        for (int frame = 0; frame < 50; frame++)
            reader.Update(new PadState(true, PadButtons.None, new Vector2(0.9f, 0.2f)), session.Input);
        // A lean of 0.1 counts as let go and ends the repeat, so the next direction steps without
        // waiting.
        reader.Update(new PadState(true, PadButtons.None, new Vector2(0.1f, 0.1f)), session.Input);
        reader.Update(new PadState(true, PadButtons.None, new Vector2(0f, -0.8f)), session.Input);

        // Frame 0 steps; then frames 21, 28, 35, 42 and 49; the stick let go and leaning down steps down at once.
        Assert.Equal([.. Enumerable.Repeat("Right", 6), "Down"], heard.Keys);
    }

    [Fact]
    public void A_pad_plugged_in_or_out_is_picked_up_without_a_false_press()
    {
        using var temp = new TempFolder();
        using var session = Start(temp.File("data"));
        var heard = new HeardKeys();
        session.Input.AddObserver(heard);
        var reader = new PadReader();

        // Found already holding A: no press. Let go and pressed: one.
        reader.Update(new PadState(true, PadButtons.A, Vector2.Zero), session.Input);
        reader.Update(new PadState(true, PadButtons.None, Vector2.Zero), session.Input);
        reader.Update(new PadState(true, PadButtons.A, Vector2.Zero), session.Input);
        Assert.True(reader.Connected);
        // Pulled out while B is held, plugged in again still holding it: nothing; its next press counts.
        reader.Update(new PadState(true, PadButtons.B, Vector2.Zero), session.Input);
        // The pad vanishes with B down, and the reader must forget that hold instead of comparing
        // across the gap.
        reader.Update(PadState.None, session.Input);
        Assert.False(reader.Connected);
        reader.Update(new PadState(true, PadButtons.B, Vector2.Zero), session.Input);
        reader.Update(new PadState(true, PadButtons.None, Vector2.Zero), session.Input);
        reader.Update(new PadState(true, PadButtons.Start, Vector2.Zero), session.Input);

        // Enter is the second A, Escape is B pressed before the pad was pulled out, and O is
        // Start. The B still held on return adds nothing.
        Assert.Equal(["Enter", "Escape", "O"], heard.Keys);
        Assert.True(session.SettingsCard!.IsOpen);
    }

    private sealed class HeardKeys : IHostInputObserver
    {
        public List<string> Keys { get; } = [];

        public void Observe(long frame, in HostInputEvent input)
        {
            // Pointer events reach the observer as well and carry no key name of use here, so they
            // are skipped.
            if (input.Kind == HostInputKind.Key)
                Keys.Add(input.Key!);
        }
    }

    private static GameSession Start(string folder)
    {
        Assert.True(CommandLineOptions.TryParse(["--headless", "--frames", "1", "--seed", "11", "--data-dir", folder], out var options, out var error), error);
        // The consent has to be in the folder before the session starts on it.
        Window.WindowRun.StoreAcceptedConsent(folder);
        return GameSession.Start(options);
    }

    private static List<KeyValuePair<string, string>> Records(string folder)
    {
        using var store = new SqliteKeyValueStore(folder);
        // The records are copied into a list because the store is closed when this method returns.
        return [.. store.ReadAll()];
    }
}
