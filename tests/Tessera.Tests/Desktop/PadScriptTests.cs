/*
 * Pins down the text format that PadScript turns into pad states by frame, and the wording of its
 * errors. Valid scripts go through TryParse and are then sampled with StateAt at chosen frames.
 * Bad ones come from the BadScripts table and must give the exact message, line number included,
 * so a new button name or wording has to be changed there as well.
 */
using System.Numerics;
using Tessera.Host.Input;

namespace Tessera.Tests.Desktop;

/// <summary>The virtual pad's script: what a pad holds at each frame, and a bad line named.</summary>
public sealed class PadScriptTests
{
    [Fact]
    public void A_state_holds_from_its_frame_until_the_next_one()
    {
        // The text mixes a comment, a blank line and a CRLF ending. A bare "12" is a full state of
        // its own: connected, with everything let go.
        Assert.True(PadScript.TryParse("# a comment\n\n10 A LeftShoulder\n12\r\n20 Right stick 0.5 -1\n", out var script, out var error), error);

        Assert.Equal(new PadState(true, PadButtons.None, Vector2.Zero), script.StateAt(0));
        Assert.Equal(new PadState(true, PadButtons.A | PadButtons.LeftShoulder, Vector2.Zero), script.StateAt(10));
        Assert.Equal(new PadState(true, PadButtons.A | PadButtons.LeftShoulder, Vector2.Zero), script.StateAt(11));
        Assert.Equal(new PadState(true, PadButtons.None, Vector2.Zero), script.StateAt(12));
        // The last state has no end, so frame 5000 still holds what frame 20 set.
        Assert.Equal(new PadState(true, PadButtons.Right, new Vector2(0.5f, -1f)), script.StateAt(5000));
    }

    [Fact]
    public void Unplugged_pulls_the_pad_out_until_a_later_line()
    {
        Assert.True(PadScript.TryParse("10 unplugged\n20 A\n", out var script, out var error), error);

        Assert.True(script.StateAt(9).Connected);
        // PadState.None means no pad at all, unlike a connected pad with no buttons down.
        Assert.Equal(PadState.None, script.StateAt(15));
        // No word is needed to plug the pad in again; a later line with an ordinary state does it.
        Assert.Equal(new PadState(true, PadButtons.A, Vector2.Zero), script.StateAt(20));
    }

    /// <summary>
    /// Names must match exactly. "None", "16" and "a" are listed because a lenient enum parse could
    /// take them, and "unplugged" counts only when it stands alone after the frame.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "ten A", "line 1: expected a frame number, got 'ten'" },
        { "-5 A", "line 1: expected a frame number, got '-5'" },
        { "10 A\n5 B", "line 2: frame 5 comes after frame 10; frames never decrease" },
        { "10 Jump", "line 1: 'Jump' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)" },
        { "10 None", "line 1: 'None' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)" },
        { "10 16", "line 1: '16' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)" },
        { "10 a", "line 1: 'a' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)" },
        { "10 stick 1", "line 1: stick expects two numbers from -1 to 1" },
        { "10 unplugged A", "line 1: 'unplugged' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)" },
        { "10 stick 2 0", "line 1: stick expects two numbers from -1 to 1" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_line_is_named(string text, string expected)
    {
        Assert.False(PadScript.TryParse(text, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_missing_file_is_one_line_naming_it()
    {
        using var temp = new TempFolder();
        var missing = temp.File("none.txt");
        // The path is only composed, never created. The system's reason follows the fixed prefix
        // and varies, so the test checks the start and that no line break slips in.
        Assert.False(PadScript.TryRead(missing, out _, out var error));
        Assert.StartsWith($"tessera: the pad script {missing} cannot be read: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }
}
