/*
 * Presses on a piece at home, drags it over a place where it fits, cancels the hold and then lets
 * go of the left button. Mouse input goes through PointerInput into HostInputRouter, while Escape
 * is given to the router directly; both end in the same final checks. Game steps run between the
 * inputs, so the scene has taken up the press before the drag, and the drag before the cancel.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Desktop.Input;
using Tessera.Desktop.Window;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Desktop;

/// <summary>Esc and the right button, through the window's input mapping and the host's one input door.</summary>
public sealed class CancelInputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_or_the_right_button_sends_a_held_piece_home(bool rightButton)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var viewport = CanvasViewport.Fit(540, 960);
        game.Scene.Pointer.SetViewport(viewport.Width, viewport.Height);
        var router = new HostInputRouter(game.Scene, new OverlayStack()) { Keys = new SceneKeyTarget(game.Scene) };
        var input = new PointerInput();
        var piece = game.Piece(0);
        var home = piece.Owner.WorldPosition;
        Assert.True(new PlacementFinder().TryFind(game.Manager, piece, 0, out var pivot, out _));
        // The pointer is aimed a fifth of the board's height below the wanted pivot, because a
        // held piece rides that far above it.
        var lift = new Vector2(0f, game.Manager.background.Height / 5f);

        input.Update(down: true, viewport.CanvasToWindow(home), insideWindow: true, viewport, router);
        game.Step();
        input.Update(down: true, viewport.CanvasToWindow(pivot - lift), insideWindow: true, viewport, router);
        game.Step(3);
        Assert.True(piece.Fits);

        if (rightButton)
        {
            // Down, down, up is one click held over two updates.
            input.UpdateCancel(rightDown: true, router);
            input.UpdateCancel(rightDown: true, router);
            input.UpdateCancel(rightDown: false, router);
        }
        else
        {
            router.DeliverLive(HostInputEvent.KeyDown("Escape"));
        }
        game.Step(2);
        // The left button comes up over the fitting place, so a hold that survived the cancel
        // would place the piece here.
        input.Update(down: false, viewport.CanvasToWindow(pivot - lift), insideWindow: true, viewport, router);
        game.Step(2);

        Assert.False(piece.IsDestroyed);
        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.DoesNotContain(game.View.Cells, t => t.isActiveTile || t.readyOn);
    }
}
