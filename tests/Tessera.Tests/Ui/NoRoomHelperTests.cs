/*
 * Leaves a block board whose free cells never touch side by side, deals pieces that fit nowhere,
 * and checks that the helper pulses the new-game button until a rewarded video is loaded, then the
 * redeal button.
 */
using Tessera.Board;
using Tessera.Pieces;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

public sealed class NoRoomHelperTests
{
    [Fact]
    public void With_nothing_fitting_the_redeal_pulses_once_a_rewarded_video_is_ready_at_allowance_zero()
    {
        var ads = new ScriptedAdvertising();
        var game = new GameHarness(mode: BoardModes.Block, advertising: ads).Settled();
        var m = game.Manager;
        m.newGameZoneInt[0] = 0;
        // Every cell but the diagonal taken, and pieces that need two free cells side by side.
        game.Occupy(Enumerable.Range(0, 100).Where(c => c % 11 != 0));
        var finder = new PlacementFinder();
        var shapes = m.ShapesOf(0);
        // The first shape the finder cannot place is taken, with slot 0 refilled for each trial;
        // -1 left after the loop would mean that every shape still fitted.
        int big = -1;
        for (int s = 0; s < shapes.Count && big < 0; s++)
        {
            var piece = game.PutPiece(0, s);
            if (!finder.TryFind(m, piece, 0, out _, out _))
                big = s;
        }
        Assert.True(big >= 0);
        for (int slot = 0; slot < 3; slot++)
            game.PutPiece(slot, big);
        game.Step(5);
        var helper = game.Scene.FindObjectOfType<NoRoomScript>()!;
        Assert.Same(m.newGameButton, helper.Pulsing);

        ads.RewardedLoaded = true;
        game.Step(5);
        Assert.Same(m.newFigureZoneButton, helper.Pulsing);
    }
}
