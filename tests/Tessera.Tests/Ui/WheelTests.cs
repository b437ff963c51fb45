/*
 * Checks the mode wheel, a disc of five icons 72 degrees apart whose turn says which board is in
 * play. The tests click the centre or an icon, step frames and read the disc's turn, the icon
 * tints, the manager's mode and the save and load lines in the log. The turn runs downwards
 * without wrapping at -360, and each icon carries the opposite turn to stay upright.
 */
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
        // C#'s remainder keeps the sign, so 360 is added and the remainder taken again. The Block
        // icon lies at -90 degrees; with the disc at -360 the sum is -450, the first remainder
        // -90, and the result 270, the bottom.
        return ((a % 360f) + 360f) % 360f;
    }

    [Fact]
    public void At_start_up_the_current_mode_is_at_the_bottom_upright_and_selected()
    {
        var game = new GameHarness(mode: BoardModes.Shape);
        game.Step(13);
        var wheel = Wheel(game);

        // Shape is mode 3, and 3 x 72 = 216 degrees, turned backwards.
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
        // Bounded at 100 frames so that a wheel that never moves ends in a failed check, not an
        // endless loop.
        while (wheel.countRev < 72 && frames < 100)
        {
            game.Step();
            frames++;
        }
        // The loop takes 35 steps and one more is counted in: 72 degrees over 36 frames is 2 a
        // frame.
        Assert.Equal(36, frames + 1);
        Assert.Equal(-360f, wheel.rotateObj.Turn);
        Assert.Equal(BoardModes.Block, game.Manager.gameMode);
        Assert.Equal(270f, AngleOf(wheel, BoardModes.Block), 2);
        Assert.Equal(GameModeScript.SelectedTint, wheel.iconImage[0].Image!.Tint);
        Assert.Equal(GameModeScript.SelectedTint, wheel.backgroundIcon[0].Image!.Tint);
    }

    /// <summary>A click on a board's icon goes straight there, forward round the ring, with one save and one restore.</summary>
    [Theory]
    [InlineData(BoardModes.Block, BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus, BoardModes.Hex)]
    [InlineData(BoardModes.Hex, BoardModes.Triangle)]
    public void An_icon_click_switches_straight_to_its_board(int from, int to)
    {
        var game = new GameHarness(mode: from).Settled();
        var wheel = Wheel(game);
        float turnBefore = wheel.rotateObj.Turn;
        // Settling may already have logged saves and loads, so the checks compare with counts
        // taken beforehand.
        int savesBefore = game.Log.Lines.Count(l => l == "save");
        int loadsBefore = game.Log.Lines.Count(l => l == "load");

        game.Click(wheel.icons[to]);
        Assert.Contains($"\"gameMode\":{to}", game.StoredGame, StringComparison.Ordinal);
        game.Step(30);
        // One save of the board left; a fresh board's first deal saves again later, as after any switch.
        Assert.Equal(to, game.Manager.gameMode);
        Assert.Equal(savesBefore + 1, game.Log.Lines.Count(l => l == "save"));
        game.Step(30);
        // Locked as any switch is: a second click within the 1.5 s does nothing.
        game.Click(wheel.icons[from]);
        // Runs well past the lock, so a second switch would have shown by now in the mode or the
        // load count.
        game.Step(120);

        Assert.Equal(to, game.Manager.gameMode);
        Assert.Equal(loadsBefore + 1, game.Log.Lines.Count(l => l == "load"));
        // Forward steps round the ring: Block 0 to Shape 3 is 3 steps, or 216 degrees. Adding 5
        // keeps the remainder from going negative when the target has the lower number.
        Assert.Equal(turnBefore - (72f * ((to - from + 5) % 5)), wheel.rotateObj.Turn);
        Assert.Equal(270f, AngleOf(wheel, to), 2);
        Assert.Equal(GameModeScript.SelectedTint, wheel.iconImage[to].Image!.Tint);
        Assert.Equal(GameModeScript.IdleTint, wheel.iconImage[from].Image!.Tint);
        for (int i = 0; i < 5; i++)
            Assert.Equal(0f, wheel.rotateObj.Turn + wheel.icons[i].Turn);
    }

    [Fact]
    public void The_icon_of_the_board_in_play_changes_nothing_and_the_centre_still_takes_the_next()
    {
        var game = new GameHarness(mode: BoardModes.Triangle).Settled();
        var wheel = Wheel(game);
        int savesBefore = game.Log.Lines.Count(l => l == "save");

        game.Click(wheel.icons[BoardModes.Triangle]);
        game.Step(120);
        Assert.Equal(BoardModes.Triangle, game.Manager.gameMode);
        Assert.Equal(savesBefore, game.Log.Lines.Count(l => l == "save"));

        game.Click(wheel.Owner);
        game.Step(120);
        Assert.Equal(BoardModes.Shape, game.Manager.gameMode);
    }
}
