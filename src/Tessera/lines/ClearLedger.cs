namespace Tessera.Lines;

/// <summary>
/// The account of every clearing that still owes points: the board and game its line test ran in, the combo value
/// that line test found, the lights it owes, and how many of them have landed at the cup or been settled without
/// flying (a board taken down first, a quit). Each light carries its clearing's ticket, so its points go to the board
/// and game that earned them whatever board is on screen when it lands, and one clearing's end never changes another.
/// </summary>
/// <remarks>
/// A clearing is closed once every light it owes has landed or been settled; a light of a closed clearing counts
/// nothing. A game ended while its clearings are open keeps a tally of its score, so that its late lights still raise
/// its board's high score. Entries are kept in arrays reused from clearing to clearing, so a light's landing allocates
/// nothing.
/// </remarks>
public sealed class ClearLedger
{
    /// <summary>The ticket of a light that belongs to no clearing of the ledger.</summary>
    public const int NoClearing = 0;

    private Entry[] _entries = new Entry[4];
    private Tally[] _tallies = new Tally[2];
    private int _nextTicket = 1;

    /// <summary>Clearings still owing points.</summary>
    public int OpenCount { get; private set; }

    /// <summary>Lights owed by the open clearings, landed or not.</summary>
    public int OwedLights { get; private set; }

    /// <summary>Lights of the open clearings that have landed or been settled.</summary>
    public int PaidLights { get; private set; }

    /// <summary>A clearing closed since <see cref="TakeClosed"/> was last asked.</summary>
    private bool _closed;

    /// <summary>
    /// Opens the clearing of a line test that found <paramref name="lights"/> (cell, line) pairs worth
    /// <paramref name="value"/> each, on <paramref name="board"/> in game <paramref name="game"/>; returns its ticket.
    /// </summary>
    public int Open(int board, long game, int value, int lights)
    {
        if (lights <= 0)
            return NoClearing;
        int slot = FreeSlot();
        int ticket = _nextTicket;
        _nextTicket = _nextTicket == int.MaxValue ? 1 : _nextTicket + 1;
        _entries[slot] = new Entry { Ticket = ticket, Board = board, Game = game, Value = value, Owed = lights };
        OpenCount++;
        OwedLights += lights;
        return ticket;
    }

    /// <summary>The points each light of a clearing carries; 1 for a ticket that is not open.</summary>
    public int ValueOf(int ticket) => Find(ticket) is int i and >= 0 ? _entries[i].Value : 1;

    /// <summary>The clearing is open: it still owes lights.</summary>
    public bool IsOpen(int ticket) => Find(ticket) >= 0;

    /// <summary>
    /// A light of the clearing landed: where its points go. False for a ticket no longer open (settled before it
    /// landed), which counts nothing.
    /// </summary>
    public bool Land(int ticket, out Credit credit) => Pay(ticket, 1, out credit);

    /// <summary>Lights of the clearing that will never fly are counted at once.</summary>
    public bool Settle(int ticket, int lights, out Credit credit) => Pay(ticket, lights, out credit);

    /// <summary>Settles the first open clearing whole; false when none is open. Called until false to settle all.</summary>
    public bool SettleNext(out Credit credit)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Ticket != NoClearing)
                return Pay(e.Ticket, e.Owed - e.Paid, out credit);
        }
        credit = default;
        return false;
    }

    /// <summary>Points the open clearings of a board's game still owe (neither landed nor settled).</summary>
    public long OwedPoints(int board, long game)
    {
        long points = 0;
        foreach (ref readonly var e in _entries.AsSpan())
        {
            if (e.Ticket != NoClearing && e.Board == board && e.Game == game)
                points += (long)(e.Owed - e.Paid) * e.Value;
        }
        return points;
    }

    /// <summary>The highest value among the open clearings (1 when none is a combo).</summary>
    public int HighestOpenValue
    {
        get
        {
            int value = 1;
            foreach (ref readonly var e in _entries.AsSpan())
            {
                if (e.Ticket != NoClearing && e.Value > value)
                    value = e.Value;
            }
            return value;
        }
    }

    /// <summary>
    /// A board's game ended with <paramref name="score"/>: its score is tallied on while its board is still on screen
    /// or its clearings owe points, so that their late points (a drop just before the board goes) still count for it.
    /// </summary>
    public void EndGame(int board, long game, int score)
    {
        if (TallyOf(board, game) >= 0)
            return;
        int slot = -1;
        for (int i = 0; i < _tallies.Length && slot < 0; i++)
        {
            if (!_tallies[i].InUse)
                slot = i;
        }
        if (slot < 0)
        {
            slot = _tallies.Length;
            Array.Resize(ref _tallies, _tallies.Length * 2);
        }
        _tallies[slot] = new Tally { InUse = true, Board = board, Game = game, Score = score };
    }

    /// <summary>Adds points to an ended game's tally; returns its new score, or -1 when the game has none.</summary>
    public long AddToEnded(int board, long game, int points)
    {
        int t = TallyOf(board, game);
        if (t < 0)
            return -1;
        _tallies[t].Score += points;
        return _tallies[t].Score;
    }

    /// <summary>Forgets the ended games of a board that owe nothing more, but the one whose board is still on screen.</summary>
    public void Prune(int board, long onScreen)
    {
        for (int i = 0; i < _tallies.Length; i++)
        {
            ref var t = ref _tallies[i];
            if (t.InUse && t.Board == board && t.Game != onScreen && OwedPoints(board, t.Game) == 0)
                t = default;
        }
    }

    /// <summary>The best score an ended game of the board will reach once its open clearings are paid; 0 when none.</summary>
    public long SettledEndedScore(int board)
    {
        long best = 0;
        foreach (ref readonly var t in _tallies.AsSpan())
        {
            if (t.InUse && t.Board == board)
                best = Math.Max(best, t.Score + OwedPoints(board, t.Game));
        }
        return best;
    }

    /// <summary>True once after any clearing closed.</summary>
    public bool TakeClosed()
    {
        bool closed = _closed;
        _closed = false;
        return closed;
    }

    private bool Pay(int ticket, int lights, out Credit credit)
    {
        int i = Find(ticket);
        credit = default;
        if (i < 0 || lights <= 0)
            return false;
        ref var e = ref _entries[i];
        lights = Math.Min(lights, e.Owed - e.Paid);
        e.Paid += lights;
        PaidLights += lights;
        credit = new Credit(e.Board, e.Game, lights * e.Value);
        if (e.Paid >= e.Owed)
        {
            OwedLights -= e.Owed;
            PaidLights -= e.Paid;
            e = default;
            OpenCount--;
            _closed = true;
        }
        return true;
    }

    private int Find(int ticket)
    {
        if (ticket == NoClearing)
            return -1;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Ticket == ticket)
                return i;
        }
        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Ticket == NoClearing)
                return i;
        }
        int slot = _entries.Length;
        Array.Resize(ref _entries, _entries.Length * 2);
        return slot;
    }

    private int TallyOf(int board, long game)
    {
        for (int i = 0; i < _tallies.Length; i++)
        {
            if (_tallies[i].InUse && _tallies[i].Board == board && _tallies[i].Game == game)
                return i;
        }
        return -1;
    }

    private struct Entry
    {
        public int Ticket;
        public int Board;
        public long Game;
        public int Value;
        public int Owed;
        public int Paid;
    }

    private struct Tally
    {
        public bool InUse;
        public int Board;
        public long Game;
        public long Score;
    }
}

/// <summary>Points to count for a board's game.</summary>
public readonly record struct Credit(int Board, long Game, int Points);
