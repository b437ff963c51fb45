/*
 * Starts the game on a headless harness with no consent given and checks what the policy panel
 * shows, stores and blocks. FirstStart builds the game, and Control finds the panel's accept,
 * decline and link objects by name so that they can be clicked. The answer passes from one start
 * to the next through the JSON under SavePolicyKey, so a restart is played by handing the same
 * MemoryStore to a second harness. Clicks and key presses come only after Settled has run.
 */
using Tessera.Engine;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>The consent panel on the headless host: shown until accepted, declining quits, nothing behind it takes a press.</summary>
public sealed class ConsentTests
{
    /// <summary>
    /// Passing a store that an earlier game has written plays a restart; without one the game gets
    /// a new store of its own.
    /// </summary>
    private static GameHarness FirstStart(MemoryStore? store = null) =>
        new(store ?? new MemoryStore(), mode: BoardModes.Block, consented: false);

    /// <summary>
    /// Throws with the control's name, so a missing control fails here and not as a null reference
    /// inside the click.
    /// </summary>
    private static SceneObject Control(GameManager m, string name) =>
        PanelControls.Find(m.policyPanel, name) ?? throw new InvalidOperationException(name + " is not on the consent panel");

    [Fact]
    public void First_start_shows_the_panel_and_stores_false_at_once_and_accepting_hides_it_and_stores_true()
    {
        var store = new MemoryStore();
        var game = FirstStart(store);
        // A single frame has to be enough for the panel to show and for false to be stored, before
        // any answer.
        game.Step();

        Assert.True(game.Manager.PolicyPanelShown);
        Assert.Equal("{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));

        game.Settled();
        game.Click(Control(game.Manager, PanelControls.Accept));

        Assert.False(game.Manager.PolicyPanelShown);
        Assert.Equal("{\"acceptancePolicy\":true}", store.Get(GameManager.SavePolicyKey));
        Assert.False(game.Device.QuitAsked);

        // The stored true must win over the consented: false that FirstStart passes, and the
        // second start must not write false over it.
        var next = FirstStart(store);
        next.Step();
        Assert.False(next.Manager.PolicyPanelShown);
        Assert.Equal("{\"acceptancePolicy\":true}", store.Get(GameManager.SavePolicyKey));
    }

    [Fact]
    public void Declining_without_having_accepted_quits_and_the_record_stays_false()
    {
        var store = new MemoryStore();
        var game = FirstStart(store).Settled();

        game.Click(Control(game.Manager, PanelControls.Decline));

        Assert.True(game.Device.QuitAsked);
        Assert.Equal("{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));

        // The next start asks again.
        var next = FirstStart(store);
        next.Step();
        Assert.True(next.Manager.PolicyPanelShown);
    }

    [Fact]
    public void The_policy_link_opens_the_address_from_the_settings_and_keeps_the_panel()
    {
        var game = FirstStart().Settled();

        game.Click(Control(game.Manager, PanelControls.PolicyLink));

        Assert.Equal([game.Manager.Settings.PrivacyPolicyUrl], game.Device.Opened);
        Assert.True(game.Manager.PolicyPanelShown);
    }

    [Fact]
    public void While_the_panel_shows_the_board_plays_behind_it_but_no_press_reaches_a_piece_or_a_button()
    {
        var game = FirstStart().Settled();
        var m = game.Manager;
        Assert.All(m.figureZoneBool, Assert.True);

        // A null hit fails too: the panel itself has to take the press, not merely leave the
        // target out of reach.
        foreach (var target in new[] { m.allFigureZone[0].Owner, m.newGameButton, m.newFigureZoneButton, m.cup })
        {
            var hit = game.Scene.HitTest(target.WorldPosition);
            Assert.NotNull(hit);
            Assert.True(IsUnder(hit, m.policyPanel), $"a press on {target.Name} reached {hit.Name}");
        }

        // The count is read before the click and compared 30 frames later, so a re-deal that
        // begins with a delay would still show.
        int redeals = m.RedealsOf(m.gameMode);
        game.Click(m.newFigureZoneButton);
        game.Step(30);
        Assert.Equal(redeals, m.RedealsOf(m.gameMode));
        Assert.Empty(game.Services.Calls.FindAll(c => c == "show"));
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        // The walk begins with the object itself, so a hit on the panel's own face counts as under
        // it, and ends at a root, whose Parent is null.
        for (var o = obj; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
                return true;
        }
        return false;
    }

    [Theory]
    [InlineData(GameKey.Enter, true, false)]
    [InlineData(GameKey.Space, true, false)]
    // Escape closes things; declining consent quits, so no key does it.
    [InlineData(GameKey.Escape, false, false)]
    [InlineData(GameKey.D1, false, false)]
    [InlineData(GameKey.N, false, false)]
    public void Keys_answer_the_panel_as_a_dialog_and_reach_nothing_behind_it(GameKey key, bool accepted, bool quit)
    {
        var store = new MemoryStore();
        var game = FirstStart(store).Settled();
        int redeals = game.Manager.RedealsOf(game.Manager.gameMode);

        game.Scene.Keyboard.Press(key);
        game.Step(3);

        // The panel must be gone exactly when the key accepts; for the other keys the false stored
        // at the start stays.
        Assert.Equal(!accepted, game.Manager.PolicyPanelShown);
        Assert.Equal(quit, game.Device.QuitAsked);
        Assert.Equal(accepted ? GameHarness.AcceptedConsent : "{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));
        // D1 lifts the first slot's piece when no panel is up, so an empty hand shows that the key
        // was held back.
        Assert.Null(game.Scene.FindObjectOfType<KeyboardPlayer>()!.Held);
        Assert.Equal(redeals, game.Manager.RedealsOf(game.Manager.gameMode));
    }
}
