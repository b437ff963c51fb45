/*
 * Drives the settings card with scripted input in real headless sessions, and reads damaged
 * settings from a memory store. Start stores consent first so that the gear is there to be
 * clicked; the consent test opens its session without it. Click sends a press and a release at a
 * canvas point and then steps one frame, and Control finds a button's centre in the overlays' own
 * description. Keys and presses take effect in the order they are delivered, so the tests depend
 * on when the card is open.
 */
using System.Numerics;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Host.Settings;
using Tessera.Ui;

namespace Tessera.Tests.Desktop;

/// <summary>The gear's settings card, driven through the input door of a real session with a real store.</summary>
public sealed class SettingsCardTests
{
    [Fact]
    public void Settings_changed_on_the_card_are_applied_and_survive_a_restart()
    {
        using var temp = new TempFolder();
        using (var session = Start(temp))
        {
            Step(session, 30);
            Click(session, SettingsCard.GearCentre);
            var card = session.SettingsCard!;
            Assert.True(card.IsOpen);
            Click(session, Control(session, "ReducedMotion"));
            Click(session, Control(session, "ColourAid"));
            Click(session, Control(session, "Sound"));
            // Each click lowers the volume by one, so two clicks take the default 8 to the 6
            // expected after the restart.
            Click(session, Control(session, "VolumeDown"));
            Click(session, Control(session, "VolumeDown"));
            Assert.True(session.Game.Manager.Preferences.ReducedMotion);
            Assert.True(session.Game.Manager.Preferences.ColourAid);
            session.Input.DeliverScripted(HostInputEvent.KeyDown("Escape"));
            // No frame is stepped after the key: the card closes as soon as Escape is delivered.
            Assert.False(card.IsOpen);
        }

        // The first session is disposed by now, so these values can only have come from the store.
        using (var again = Start(temp))
        {
            var settings = again.SettingsCard!.Settings;
            // Full screen was not touched and has to keep its default, false.
            Assert.Equal((false, 6, true, true, false), (settings.Sound, settings.Volume, settings.ReducedMotion, settings.ColourAid, settings.FullScreen));
            Assert.True(again.Game.Manager.Preferences.ReducedMotion);
            Assert.True(again.Game.Manager.Preferences.ColourAid);
        }
    }

    [Theory]
    [InlineData("{oops", null)]
    [InlineData("[1,2]", null)]
    [InlineData("{\"volume\":\"loud\"}", null)]
    [InlineData("{}", "maybe")]
    public void A_damaged_settings_text_starts_with_the_defaults_and_one_log_line(string settingsText, string? soundText)
    {
        var store = new MemoryStore();
        store.Set(PlayerSettings.SettingsKey, settingsText);
        // The sound has a key of its own, so its text can be damaged while the settings text is
        // valid, as in the last case.
        if (soundText != null)
            store.Set(PlayerSettings.SoundKey, soundText);
        var log = new List<string>();

        var settings = PlayerSettings.Read(store, log.Add);

        Assert.Equal((true, 8, false, false, false), (settings.Sound, settings.Volume, settings.ReducedMotion, settings.ColourAid, settings.FullScreen));
        // One line in all, even when the damaged text would have held several settings.
        Assert.Single(log);
        // Nothing is overwritten until the player changes a setting.
        Assert.Equal(settingsText, store.Get(PlayerSettings.SettingsKey));
    }

    [Fact]
    public void The_open_card_takes_every_press_and_key_and_escape_reaches_the_game_once_it_is_closed()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        Step(session, 30);
        var manager = session.Game.Manager;
        Click(session, SettingsCard.GearCentre);

        // The key that picks a piece stops at the card; a press on the piece, outside the card, closes the card and
        // goes no further.
        session.Input.DeliverScripted(HostInputEvent.KeyDown("D1"));
        Step(session, 3);
        // The same key does pick up a piece once the card is closed, as the end of this test
        // shows, so a null here means that the card kept it.
        Assert.Null(session.Scene.FindObjectOfType<KeyboardPlayer>()!.Held);
        var piece = manager.allFigureZone[0];
        var at = new Vector2(piece.Owner.WorldPosition.X, session.Scene.CanvasHeight - piece.Owner.WorldPosition.Y);
        session.Input.DeliverScripted(HostInputEvent.Press(at));
        Step(session, 2);
        session.Input.DeliverScripted(HostInputEvent.Release(at));
        Step(session, 2);
        Assert.False(session.SettingsCard!.IsOpen);
        Assert.False(piece.move);
        // The piece is still in its slot, so the press neither moved nor replaced it.
        Assert.Same(piece, manager.allFigureZone[0]);

        Click(session, SettingsCard.GearCentre);
        // Escape closes the card on delivery, so the D1 that follows in the same frame already
        // goes to the game.
        session.Input.DeliverScripted(HostInputEvent.KeyDown("Escape"));
        session.Input.DeliverScripted(HostInputEvent.KeyDown("D1"));
        Step(session, 3);
        Assert.Same(piece, session.Scene.FindObjectOfType<KeyboardPlayer>()!.Held);
        // With the card closed, Escape reaches the game and makes the keyboard player let go of
        // the piece.
        session.Input.DeliverScripted(HostInputEvent.KeyDown("Escape"));
        Step(session, 6);
        Assert.Null(session.Scene.FindObjectOfType<KeyboardPlayer>()!.Held);
        Assert.False(piece.move);
    }

    [Fact]
    public void The_gear_hides_under_the_consent_panel_and_comes_back_once_consent_is_given()
    {
        using var temp = new TempFolder();
        // Start is not used here because it stores consent, and this test needs the consent panel
        // to appear.
        Assert.True(CommandLineOptions.TryParse(["--headless", "--frames", "1", "--seed", "2", "--data-dir", temp.File("data")], out var options, out var error), error);
        using var session = GameSession.Start(options);
        Step(session, 30);
        var manager = session.Game.Manager;
        Assert.True(manager.PolicyPanelShown);
        Assert.DoesNotContain(Entries(session), e => e.Name == "SettingsGear");

        // The panel takes the pointer: a press where the gear would be opens nothing.
        Click(session, SettingsCard.GearCentre);
        Assert.False(session.SettingsCard!.IsOpen);
        Assert.True(manager.PolicyPanelShown);

        // The button's world position has y upwards, so it is flipped to a canvas point before the
        // click.
        var accept = PanelControls.Find(manager.policyPanel, PanelControls.Accept)!.WorldPosition;
        Click(session, new Vector2(accept.X, session.Scene.CanvasHeight - accept.Y));
        Assert.False(manager.PolicyPanelShown);
        // The gear is listed again after the single frame that Click steps.
        Assert.Contains(Entries(session), e => e.Name == "SettingsGear");
        Click(session, SettingsCard.GearCentre);
        Assert.True(session.SettingsCard.IsOpen);
    }

    /// <summary>
    /// Collects what the overlays report about themselves, the same description the scene dump is
    /// written from.
    /// </summary>
    private static List<OverlayEntry> Entries(GameSession session)
    {
        var entries = new List<OverlayEntry>();
        session.Overlays.Describe(entries);
        return entries;
    }

    private static GameSession Start(TempFolder temp)
    {
        Assert.True(CommandLineOptions.TryParse(["--headless", "--frames", "1", "--seed", "2", "--data-dir", temp.File("data")], out var options, out var error), error);
        // This has to happen before the session starts, or the consent panel would hide the gear.
        Window.WindowRun.StoreAcceptedConsent(temp.File("data"));
        return GameSession.Start(options);
    }

    private static void Step(GameSession session, int frames)
    {
        for (int i = 0; i < frames; i++)
            session.Step();
    }

    /// <summary>
    /// Press and release are delivered together, before the one frame that follows. The point is in
    /// canvas units with y downwards.
    /// </summary>
    private static void Click(GameSession session, Vector2 canvas)
    {
        session.Input.DeliverScripted(HostInputEvent.Press(canvas));
        session.Input.DeliverScripted(HostInputEvent.Release(canvas));
        Step(session, 1);
    }

    /// <summary>A control's centre, as the scene dump reports it.</summary>
    private static Vector2 Control(GameSession session, string name)
    {
        var entries = new List<OverlayEntry>();
        session.Overlays.Describe(entries);
        // Single throws when no entry or more than one has the name, so the control must be on
        // show when this is called.
        var entry = entries.Single(e => e.Name == name);
        return new Vector2(entry.X, entry.Y);
    }
}
