using Tessera.Board;
using Tessera.Platform;

namespace Tessera.Flow;

/// <summary>
/// The id of each board's current game, raised by each new game of that board. It is kept in the store under its own
/// key beside the saved game, never inside the saved game's text, as the ids of the games that record holds: a board
/// whose new game has not been saved yet keeps the id of the game the record still holds. A file without ids, or with
/// unreadable ones, gets 1 for every board on load (the unreadable text kept under a backup key).
/// </summary>
public sealed class GameIds
{
    public const string Key = "GameIds";
    public const long First = 1;

    private readonly long[] _current = new long[BoardModes.Count];
    private readonly long[] _stored = new long[BoardModes.Count];

    private GameIds()
    {
    }

    /// <summary>The id of the game now played on a board.</summary>
    public long Of(int mode) => _current[mode];

    /// <summary>The id the store holds for a board: that of the game its saved record holds.</summary>
    public long StoredOf(int mode) => _stored[mode];

    /// <summary>A new game of <paramref name="mode"/>: the id it is played under from now on.</summary>
    public long Raise(int mode)
    {
        if (_current[mode] < long.MaxValue)
            _current[mode]++;
        return _current[mode];
    }

    /// <summary>
    /// Hands the ids of the games the record about to be stored holds to the store, when they changed;
    /// <paramref name="keepStored"/> is the board whose record keeps the game it held (a new game not built yet), or -1.
    /// </summary>
    public void StoreBesideRecord(IKeyValueStore store, int keepStored)
    {
        bool changed = false;
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            if (mode == keepStored || _stored[mode] == _current[mode])
                continue;
            _stored[mode] = _current[mode];
            changed = true;
        }
        if (changed)
            store.Set(Key, TextOf(_stored));
    }

    /// <summary>Reads the stored ids; a file without them, or with damaged ones, gets first ids, stored at once.</summary>
    public static GameIds Load(IKeyValueStore store, IDebugLog log)
    {
        var ids = new GameIds();
        var text = store.Get(Key);
        if (text != null && TryParse(text, ids._stored))
        {
            Array.Copy(ids._stored, ids._current, BoardModes.Count);
            return ids;
        }

        if (text != null)
        {
            string backup = SaveReader.KeepDamaged(store, Key, text);
            log.Write($"load: stored game ids damaged; original kept as {backup}, every board starts again from id {First}");
        }
        Array.Fill(ids._stored, First);
        Array.Fill(ids._current, First);
        store.Set(Key, TextOf(ids._stored));
        return ids;
    }

    /// <summary>The stored form: the five ids as a JSON array, board by board.</summary>
    public static string TextOf(long[] ids) => StoredNumbers.TextOf(ids);

    private static bool TryParse(string text, long[] into) => StoredNumbers.TryParse(text, into, First);
}
