using Tessera.Board;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

public sealed class WheelTests
{
    private static GameModeScript Wheel(GameHarness game) => game.Scene.FindObjectOfType<GameModeScript>()!;

    /// <summary>Where an icon sits on the circle, in degrees, with the disc's turn applied.</summary>
    private static float AngleOf(GameModeScript wheel, int icon)
    {
        var p = wheel.icons[icon].LocalPosition;
        float a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI + wheel.rotateObj.Turn;
        return ((a % 360f) + 360f) % 360f;
    }

    [Fact]
    public void At_start_up_the_current_mode_is_at_the_bottom_upright_and_selected()
    {
        var game = new GameHarness(mode: BoardModes.Shape);
        game.Step(13);
        var wheel = Wheel(game);

        Assert.Equal(-216f, wheel.rotateObj.Turn);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(216f, wheel.icons[i].Turn);
            Assert.Equal(0f, wheel.rotateObj.Turn + wheel.icons[i].Turn);
        }
        Assert.Equal(270f, AngleOf(wheel, BoardModes.Shape), 2);
        Assert.Equal(GameModeScript.SelectedTint, wheel.backgroundIcon[3].Image!.Tint);
        Assert.Equal(GameModeScript.SelectedTint, wheel.iconImage[3].Image!.Tint);
        Assert.Equal(GameModeScript.IdleTint, wheel.iconImage[0].Image!.Tint);
    }

    [Fact]
    public void A_switch_from_the_last_mode_turns_a_further_72_degrees_to_the_first()
    {
        var game = new GameHarness(mode: BoardModes.Rhombus).Settled();
        var wheel = Wheel(game);
        Assert.Equal(-288f, wheel.rotateObj.Turn);

        game.Host.PressOn(wheel.Owner);
        game.Host.ReleaseHere();
        Assert.Equal(GameModeScript.IdleTint, wheel.iconImage[4].Image!.Tint);

        int frames = 0;
        while (wheel.countRev < 72 && frames < 100)
        {
            game.Step();
            frames++;
        }
        Assert.Equal(36, frames + 1);
        Assert.Equal(-360f, wheel.rotateObj.Turn);
        Assert.Equal(BoardModes.Block, game.Manager.gameMode);
        Assert.Equal(270f, AngleOf(wheel, BoardModes.Block), 2);
        Assert.Equal(GameModeScript.SelectedTint, wheel.iconImage[0].Image!.Tint);
        Assert.Equal(GameModeScript.SelectedTint, wheel.backgroundIcon[0].Image!.Tint);
    }
}
