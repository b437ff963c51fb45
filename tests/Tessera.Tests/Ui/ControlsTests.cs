using Tessera.Board;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>The round buttons below the slots take the presses on their own faces, even where a waiting piece is near.</summary>
public sealed class ControlsTests
{
    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(-0.32f, 0.32f)]
    [InlineData(0.32f, 0.32f)]
    [InlineData(0.0f, 0.45f)]
    public void A_press_on_a_button_reaches_the_button(float dx, float dy)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        foreach (var button in new[] { m.newGameButton, m.newFigureZoneButton })
        {
            var at = button.WorldPosition + new System.Numerics.Vector2(dx * button.Width, dy * button.Height);
            Assert.Same(button, game.Scene.HitTest(at));
        }
    }
}
