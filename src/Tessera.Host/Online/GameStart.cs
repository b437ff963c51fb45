using System.Text.Json;
using Tessera.Flow;

namespace Tessera.Host.Online;

/// <summary>
/// Whether a replay's first session starts no later than the start of the claimed game: the game begins inside the
/// replay (the stored id of its board is below the claimed one, so a new game raises it there), or it is the board's
/// game held in the starting record while that board is still untouched: no cell taken, no piece waiting, score 0.
/// </summary>
public static class GameStart
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <param name="store">The first session's starting records.</param>
    /// <returns>Null when the replay covers the game from its start; else why not.</returns>
    public static string? Problem(IReadOnlyList<KeyValuePair<string, string>> store, int board, long gameId)
    {
        ArgumentNullException.ThrowIfNull(store);
        var ids = Record(store, GameIds.Key);
        var save = Record(store, GameManager.SaveGameKey);
        long storedId;
        if (ids is null)
        {
            // As the game reads a file without ids: every board is at its first game.
            storedId = GameIds.First;
        }
        else if (StoredId(ids, board) is { } id)
        {
            storedId = id;
        }
        else
        {
            return "the replay's starting game ids cannot be read";
        }

        if (storedId < gameId)
        {
            return null;
        }

        if (storedId > gameId)
        {
            return $"the replay starts after game {gameId} of this board: its record already holds game {storedId}";
        }

        if (save is null)
        {
            return null;
        }

        GameManager.Save? saved;
        try
        {
            saved = JsonSerializer.Deserialize<GameManager.Save>(save, Fields);
        }
        catch (JsonException)
        {
            saved = null;
        }

        if (saved?.score is not { Length: 5 } || saved.ActiveOf(board) is not { } cells || saved.SlotActiveOf(board) is not { } slots)
        {
            return "the replay's starting record cannot be read";
        }

        return saved.score[board] == 0 && Array.IndexOf(cells, true) < 0 && Array.IndexOf(slots, true) < 0
            ? null
            : $"the replay does not start at the start of game {gameId}: its starting record holds that game already under way";
    }

    public static string? Record(IReadOnlyList<KeyValuePair<string, string>> store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (name, value) in store)
        {
            if (name == key)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>A board's id in the stored form of the game ids; null when it cannot be read.</summary>
    public static long? StoredId(string ids, int board)
    {
        try
        {
            var read = JsonSerializer.Deserialize<long[]>(ids);
            return read is { Length: 5 } ? read[board] : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
