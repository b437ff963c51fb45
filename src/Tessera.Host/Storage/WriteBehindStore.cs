using System.Text;
using Tessera.Host.Games;
using Tessera.Platform;

namespace Tessera.Host.Storage;

/// <summary>
/// The game's store. The frame hands a record's text over and returns at once; one writer thread makes the newest
/// text of each key durable in the file behind it, in hand-off order of keys. A failed write never reaches the game:
/// the text waits in memory and is written at the next chance (a retry each second, or at once when the next text
/// is handed over), the log hears of each kind of failure once, and <see cref="Fault"/> tells the host's notice.
/// </summary>
public sealed class WriteBehindStore : IKeyValueStore, IDisposable
{
    /// <summary>How long quitting waits for the records still pending.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    private const int RetryMilliseconds = 1000;
    private const int RetryWhileQuittingMilliseconds = 100;

    private readonly IKeyValueStore _file;
    private readonly Action<string> _log;
    // Monitor rather than Lock: the writer waits on it for hand-offs.
    private readonly object _gate = new();
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly bool[] _faultLogged = new bool[Enum.GetValues<StoreFault>().Length];
    private readonly Thread _writer;
    private byte[] _scratch = new byte[16 * 1024];
    // Rows of the games table handed over for a key's next text, and those going with the text being written.
    private readonly Dictionary<string, List<GameRow>> _rowsBeside = new(StringComparer.Ordinal);
    private readonly List<GameRow> _writingRows = [];
    private int _pending;
    private long _handOffs;
    // The key the writer is writing now; null while it writes nothing.
    private string? _writingKey;
    private bool _wakeNow;
    private bool _stopping;
    private bool _abandoned;
    private long _retryAt;
    private volatile StoreFault _fault;
    private bool _disposed;

    /// <param name="file">The durable store behind; the writer thread owns it from now on and disposes it when it ends.</param>
    /// <param name="log">One line per kind of failure, and when saving works again.</param>
    public WriteBehindStore(IKeyValueStore file, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        _log = log ?? (_ => { });
        // A background thread: a writer stuck behind a lock must not keep the process alive after quitting.
        _writer = new Thread(Run) { IsBackground = true, Name = "tessera store writer" };
        _writer.Start();
    }

    /// <summary>Why the newest records are not on disk, or <see cref="StoreFault.None"/>; read from any thread.</summary>
    public StoreFault Fault => _fault;

    /// <summary>Told on the writer thread after each text is durable: the key and the text.</summary>
    public Action<string, string>? Written { get; set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_slots.ContainsKey(key))
            {
                return true;
            }
        }

        return _file.HasKey(key);
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_slots.TryGetValue(key, out var slot))
            {
                return Encoding.UTF8.GetString(slot.Text, 0, slot.Length);
            }
        }

        return _file.Get(key);
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        Set(key, bytes);
    }

    /// <summary>Copies the text into the key's slot and wakes the writer; allocates only when a slot is new or must grow.</summary>
    public void Set(string key, ReadOnlySpan<byte> utf8Text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_slots.TryGetValue(key, out var slot))
            {
                slot = new Slot(utf8Text.Length);
                _slots.Add(key, slot);
            }

            if (slot.Text.Length < utf8Text.Length)
            {
                slot.Text = new byte[Math.Max(utf8Text.Length, slot.Text.Length * 2)];
            }

            utf8Text.CopyTo(slot.Text);
            slot.Length = utf8Text.Length;
            if (_rowsBeside.TryGetValue(key, out var rows) && rows.Count > 0)
            {
                foreach (var row in rows)
                {
                    GameRow.Merge(slot.Rows, row);
                }

                rows.Clear();
            }

            slot.HandOff = ++_handOffs;
            if (!slot.Pending)
            {
                slot.Pending = true;
                _pending++;
            }

            _wakeNow = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// A row of the games table to be written with the next text handed over for <paramref name="key"/>, in the
    /// same transaction; a newer row of the same game replaces it. Needs a file that can (<see cref="IGameRowStore"/>).
    /// </summary>
    public void KeepBeside(string key, in GameRow row)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_rowsBeside.TryGetValue(key, out var rows))
            {
                rows = [];
                _rowsBeside.Add(key, rows);
            }

            GameRow.Merge(rows, row);
        }
    }

    /// <summary>Waits until every text handed over is durable; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending > 0 || _writingKey is not null)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !_writer.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)left);
            }

            return true;
        }
    }

    /// <summary>Quitting: waits at most <see cref="QuitWait"/> for the pending texts, then says in one line what was not written.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stopping = true;
            _wakeNow = true;
            Monitor.PulseAll(_gate);
        }

        if (_writer.Join(QuitWait))
        {
            return;
        }

        string keys;
        lock (_gate)
        {
            _abandoned = true;
            Monitor.PulseAll(_gate);
            keys = string.Join(", ", PendingKeys());
        }

        _log($"store: quitting after {QuitWait.TotalSeconds:0} s with {(keys.Length == 0 ? "a record" : keys)} not written ({StoreFaults.Describe(_fault)}); the file keeps the last record written before");
    }

    private List<string> PendingKeys()
    {
        var keys = new List<string>();
        foreach (var (key, slot) in _slots)
        {
            if (slot.Pending || key == _writingKey)
            {
                keys.Add(key);
            }
        }

        return keys;
    }

    private void Run()
    {
        try
        {
            while (Next(out var key, out var slot, out var length))
            {
                var text = Encoding.UTF8.GetString(_scratch, 0, length);
                Exception? failure = null;
                try
                {
                    if (_writingRows.Count > 0 && _file is IGameRowStore withRows)
                    {
                        withRows.Set(key, text, _writingRows);
                    }
                    else
                    {
                        _file.Set(key, text);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = e;
                }

                if (failure is null)
                {
                    Succeeded(key, text);
                }
                else
                {
                    Failed(slot, failure);
                }
            }
        }
        finally
        {
            (_file as IDisposable)?.Dispose();
        }
    }

    /// <summary>Waits for a pending text and copies it out; false when the writer is to end.</summary>
    private bool Next(out string key, out Slot slot, out int length)
    {
        lock (_gate)
        {
            while (true)
            {
                if (_abandoned || (_stopping && _pending == 0))
                {
                    key = string.Empty;
                    slot = null!;
                    length = 0;
                    return false;
                }

                var now = Environment.TickCount64;
                if (_pending == 0)
                {
                    Monitor.Wait(_gate);
                }
                else if (_fault != StoreFault.None && now < _retryAt && !_wakeNow)
                {
                    Monitor.Wait(_gate, (int)(_retryAt - now));
                }
                else
                {
                    break;
                }
            }

            _wakeNow = false;
            (key, slot) = OldestPending();
            if (_scratch.Length < slot.Length)
            {
                _scratch = new byte[Math.Max(slot.Length, _scratch.Length * 2)];
            }

            Array.Copy(slot.Text, _scratch, slot.Length);
            length = slot.Length;
            _writingRows.Clear();
            _writingRows.AddRange(slot.Rows);
            slot.Rows.Clear();
            slot.Pending = false;
            _pending--;
            _writingKey = key;
            return true;
        }
    }

    private (string Key, Slot Slot) OldestPending()
    {
        (string Key, Slot Slot) oldest = (string.Empty, null!);
        foreach (var (key, slot) in _slots)
        {
            if (slot.Pending && (oldest.Slot is null || slot.HandOff < oldest.Slot.HandOff))
            {
                oldest = (key, slot);
            }
        }

        return oldest;
    }

    private void Succeeded(string key, string text)
    {
        StoreFault was;
        lock (_gate)
        {
            was = _fault;
            _fault = StoreFault.None;
        }

        if (was != StoreFault.None)
        {
            _log($"store: saving works again after a failure ({StoreFaults.Describe(was)})");
        }

        Written?.Invoke(key, text);

        // Only now is the write over for Flush: its line and report come first.
        lock (_gate)
        {
            _writingKey = null;
            Monitor.PulseAll(_gate);
        }
    }

    private void Failed(Slot slot, Exception failure)
    {
        var kind = StoreFaults.Classify(failure);
        bool first;
        lock (_gate)
        {
            first = !_faultLogged[(int)kind];
            _faultLogged[(int)kind] = true;
        }

        if (first)
        {
            var message = failure.Message.ReplaceLineEndings(" ");
            _log($"store: progress is not being saved: {StoreFaults.Describe(kind)} ({message}); the newest record is kept in memory and written at the next chance");
        }

        lock (_gate)
        {
            // Rows handed over meanwhile are newer; the rest go with the next attempt.
            foreach (var row in _writingRows)
            {
                if (!slot.Rows.Exists(newer => newer.SameGame(row)))
                {
                    slot.Rows.Add(row);
                }
            }

            // A newer text handed over meanwhile is pending already and supersedes this one.
            if (!slot.Pending)
            {
                slot.Pending = true;
                _pending++;
            }

            _fault = kind;
            _retryAt = Environment.TickCount64 + (_stopping ? RetryWhileQuittingMilliseconds : RetryMilliseconds);
            _writingKey = null;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The newest text handed over for one key; it stays after it is written, for reads.</summary>
    private sealed class Slot(int capacity)
    {
        public byte[] Text = new byte[Math.Max(capacity, 256)];
        public int Length;
        public long HandOff;
        public bool Pending;
        public readonly List<GameRow> Rows = [];
    }
}
