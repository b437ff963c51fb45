namespace Tessera.Flow;

/// <summary>
/// The version of the game's rules: raised by any change that alters what an input does, so a replay can name the
/// rules it was played under.
/// </summary>
/// <remarks>
/// 2: points land on the board and game that earned them; each clearing keeps its own combo value; a line being
/// cleared is not counted again by a later line test.
/// 3: N on a game with points asks before it starts a new game (Enter answers it once it has shown half a second);
/// with it, the input mends landed under 2: a card opening over the board sends a held piece home and drops the
/// input queued for the board, the rate prompt and the full-screen card ignore input for their first half second, a
/// mouse press puts a piece the keys hold home first, a press in the frame of a drop tests that drop first, a drop just
/// after a new game counts for the game that ended, L during a switch opens the board switched to.
/// </remarks>
public static class GameRules
{
    public const int Version = 3;
}
