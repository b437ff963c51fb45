namespace Tessera.Host.Online;

/// <summary>
/// Which recorded runs prove a board's game: walking back from the newest run, each earlier run is taken while it
/// ended exactly where the later one started, until the run the game started in (<see cref="GameStart"/>).
/// </summary>
public static class RunChain
{
    /// <param name="runs">The stored runs, oldest first, the newest (possibly the run under way) last.</param>
    /// <returns>The index in <paramref name="runs"/> of the run the proof begins with; null when the runs kept do not reach the game's start.</returns>
    public static int? Start(IReadOnlyList<RunRecord> runs, int board, long gameId)
    {
        ArgumentNullException.ThrowIfNull(runs);
        for (var i = runs.Count - 1; i >= 0; i--)
        {
            if (GameStart.Problem(runs[i].StartStore(), board, gameId) is null)
            {
                return i;
            }

            if (i == 0 || runs[i - 1].EndDigest != runs[i].StartDigest)
            {
                return null;
            }
        }

        return null;
    }
}
