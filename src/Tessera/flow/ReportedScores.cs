using Tessera.Platform;

namespace Tessera.Flow;

/// <summary>
/// Per board, the high score last reported to its leaderboard, so that after a restart a high score that rose and was
/// not reported yet still is, and none is reported twice. Where the game service can tell what its board holds (a
/// leaderboard kept on this machine) that is the truth, whatever a kill cut short between the report and the record;
/// else the record kept in the store under a key of its own; else, for a file from before the record, the saved high
/// score, which was counted as reported then.
/// </summary>
public static class ReportedScores
{
    public const string Key = "ReportedScores";

    /// <summary>Fills <paramref name="reported"/> at start-up, after sign-in, and stores the record when it changed.</summary>
    /// <param name="savedHighScores">The saved game's high scores; null when the file holds no saved game.</param>
    public static void Load(PlatformServices platform, IReadOnlyList<string> leaderboardIds, int[]? savedHighScores, int[] reported)
    {
        var stored = new long[reported.Length];
        var text = platform.Store.Get(Key);
        bool hasRecord = text != null && StoredNumbers.TryParse(text, stored, 0);
        if (text != null && !hasRecord)
        {
            string backup = SaveReader.KeepDamaged(platform.Store, Key, text);
            platform.Log.Write($"load: stored leaderboard reports damaged; original kept as {backup}");
        }

        bool changed = !hasRecord;
        for (int mode = 0; mode < reported.Length; mode++)
        {
            long value = platform.GameServices.BestReported(leaderboardIds[mode])
                ?? (hasRecord ? stored[mode] : savedHighScores?[mode] ?? 0);
            reported[mode] = (int)Math.Clamp(value, 0, int.MaxValue);
            changed |= stored[mode] != reported[mode];
        }
        if (changed)
            Store(platform.Store, reported);
    }

    /// <summary>Stores the values reported; called when a report was made.</summary>
    public static void Store(IKeyValueStore store, int[] reported)
    {
        // A report comes with each new best, drop after drop: the record is written without allocating.
        Span<byte> text = stackalloc byte[(reported.Length * 12) + 2];
        store.Set(Key, text[..StoredNumbers.WriteUtf8(reported, text)]);
    }
}
