/*
 * Drives the rate prompt through long runs of the frame clock and checks when it opens, what its
 * answers store and what it hides from the pieces. Each test steps a harness to an absolute frame
 * and then reads the manager's flags, the save log or the list of opened pages. Where a second run
 * matters, a new harness is built on the same MemoryStore, so the saved game is what passes from
 * one run to the next.
 */
using Tessera.Engine;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>The rate prompt: once a run, 900 s after its first frame, until the player rates.</summary>
public sealed class RatePromptTests
{
    /// <summary>
    /// 900 s at 60 frames a second: 900 x 60 = 54000.
    /// </summary>
    private const int PanelFrame = 54000;

    private static SceneObject Control(GameManager m, string name) =>
        PanelControls.Find(m.ratePanel, name) ?? throw new InvalidOperationException(name + " is not on the rate panel");

    /// <summary>The prompt opens on its own: its controls answer from its first half second on.</summary>
    private const int PanelAnswers = PanelFrame + 30;

    /// <summary>Runs up to and including frame <paramref name="frame"/> of the frame clock.</summary>
    private static void RunThroughFrame(GameHarness game, long frame) =>
        game.Step((int)(frame - game.Host.Clock.Frame));

    [Fact]
    public void No_frame_before_54000_shows_the_panel_and_frame_54000_does()
    {
        var game = new GameHarness(mode: BoardModes.Hex);
        game.Step();
        Assert.True(game.Manager.ratePanelShowTime);

        // Targets are absolute frames, so the step already taken is subtracted, and the second
        // call below adds the single frame 54000.
        RunThroughFrame(game, PanelFrame - 1);
        Assert.False(game.Manager.RatePanelShown);

        RunThroughFrame(game, PanelFrame);
        Assert.True(game.Manager.RatePanelShown);
    }

    [Fact]
    public void Remind_me_later_keeps_it_away_for_the_run_and_the_next_run_asks_again()
    {
        var store = new MemoryStore();
        var game = new GameHarness(store, mode: BoardModes.Block);
        RunThroughFrame(game, PanelAnswers);

        game.Click(Control(game.Manager, PanelControls.Later));
        Assert.False(game.Manager.RatePanelShown);

        // Frame 162000 of the same run: two further periods pass without the prompt coming back.
        RunThroughFrame(game, 3 * PanelFrame);
        Assert.False(game.Manager.RatePanelShown);
        Assert.Empty(game.Device.Opened);

        var next = new GameHarness(store, mode: BoardModes.Block);
        RunThroughFrame(next, PanelFrame);
        Assert.True(next.Manager.RatePanelShown);
    }

    [Fact]
    public void Rating_stores_rate_true_opens_the_store_page_and_no_later_run_shows_it()
    {
        var store = new MemoryStore();
        var game = new GameHarness(store, mode: BoardModes.Block);
        RunThroughFrame(game, PanelAnswers);

        game.Click(Control(game.Manager, PanelControls.Rate));

        Assert.False(game.Manager.RatePanelShown);
        Assert.Equal("save", game.Log.Lines[^1]);
        Assert.Contains("\"rate\":true", store.Get(GameManager.SaveGameKey));
        var settings = game.Manager.Settings;
        Assert.Equal(["market://details?id=" + settings.StorePackageId], game.Device.Opened);

        var next = new GameHarness(store, mode: BoardModes.Block);
        RunThroughFrame(next, 2 * PanelFrame);
        Assert.False(next.Manager.RatePanelShown);
        // ratePanelShowTime is true here too, so it is the stored rating that keeps the panel
        // away, not an unset flag.
        Assert.True(next.Manager.ratePanelShowTime);
    }

    [Fact]
    public void The_panel_takes_the_presses_meant_for_the_pieces_behind_it()
    {
        var game = new GameHarness(mode: BoardModes.Block);
        RunThroughFrame(game, PanelFrame);
        var m = game.Manager;

        // The piece lies under the panel: a hit test at its own position must return the panel,
        // and a press there must leave its move flag unset.
        var piece = m.allFigureZone[1];
        var hit = game.Scene.HitTest(piece.Owner.WorldPosition);
        Assert.Same(m.ratePanel, hit);
        game.Host.PressOn(piece.Owner);
        Assert.False(piece.move);
    }

    [Theory]
    [InlineData(GameKey.Escape, false)]
    [InlineData(GameKey.Enter, true)]
    public void Keys_answer_the_rate_panel(GameKey key, bool rated)
    {
        var game = new GameHarness(mode: BoardModes.Block);
        RunThroughFrame(game, PanelAnswers);

        // Escape puts the panel away and opens nothing; Enter rates and opens one page.
        game.Scene.Keyboard.Press(key);
        game.Step(3);

        Assert.False(game.Manager.RatePanelShown);
        Assert.Equal(rated, game.Manager.rate);
        Assert.Equal(rated ? 1 : 0, game.Device.Opened.Count);
    }
}
