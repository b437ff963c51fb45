namespace Tessera.Flow;

/// <summary>
/// The version of the game's rules: raised by any change that alters what an input does, so a replay can name the
/// rules it was played under.
/// </summary>
/// <remarks>
/// 2: points land on the board and game that earned them; each clearing keeps its own combo value; a line being
/// cleared is not counted again by a later line test.
/// 3: N on a game with points asks before it starts a new game (Enter answers it once it has shown half a second).
/// </remarks>
public static class GameRules
{
    public const int Version = 3;
}
