using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Host.Games;
using Tessera.Platform;

namespace Tessera.Host.Storage;

/// <summary>
/// The key-value store as one SQLite file, tessera.db, in the data folder. A file found damaged or foreign, when
/// opened or at any later read or write, is set aside as <c>tessera.db.damaged-TIME</c> and a fresh file takes its
/// place; the fresh file at once receives every record this store has read or written, so what the game holds
/// in memory survives the damage.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IGameRowStore, IDisposable
{
    public const string FileName = "tessera.db";

    /// <summary>How long a statement waits for another program's lock before it fails with SQLITE_BUSY.</summary>
    public const int LockWaitSeconds = 1;

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm"];

    private readonly Lock _gate = new();
    private readonly Action<string> _warning;
    // The last text read or written per key: what the game holds, written again into a fresh file after damage.
    private readonly Dictionary<string, string> _known = new(StringComparer.Ordinal);
    private SqliteConnection _connection = null!;
    private SqliteCommand _get = null!;
    private SqliteCommand _has = null!;
    private SqliteCommand _set = null!;
    private bool _disposed;
    // Set when a fresh file has not yet received every record in memory (a write failed on the way).
    private bool _restoreKnown;
    // Rows read from a file set aside, still to be written into the fresh one.
    private IReadOnlyList<SalvagedTable> _salvagedTables = [];
    // Opened for reading only, since the file or its file system cannot be written.
    private bool _readOnly;
    // ... because the disk was full when it was opened.
    private bool _readOnlyForWantOfRoom;

    /// <param name="dataFolder">Created (owner-only on Unix) if missing.</param>
    /// <param name="warning">Told about a damaged file or value set aside, or permissions that could not be tightened.</param>
    public SqliteKeyValueStore(string dataFolder, Action<string>? warning = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _warning = warning ?? (_ => { });
        DataFolder.Ensure(dataFolder);
        DataFolderFiles.RefuseLinks(dataFolder);
        DatabasePath = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(DatabasePath))
        {
            throw new IOException($"{DatabasePath} is a folder where the save file should be; move it away or choose another folder with --data-dir");
        }

        try
        {
            OpenOrRelease();
        }
        catch (Exception e) when (IsDamage(e))
        {
            SetAsideAndReopen(e, "when it was opened");
        }
        catch (SqliteException e) when (CannotBeMadeYet(e))
        {
            // A first start on a full disk plays on: nothing is stored that a fresh game could overwrite, and each
            // write tries to make the file again, so saving starts once there is room.
            _warning($"store: {DatabasePath} cannot be made yet ({e.Message.ReplaceLineEndings(" ")}); the game plays on and saves once there is room");
        }
    }

    /// <summary>The file could not be made for want of room, and there is nothing in it yet.</summary>
    private bool CannotBeMadeYet(SqliteException e) =>
        _connection is null && PrimaryCode(e) == SqliteCodes.Full && (!File.Exists(DatabasePath) || new FileInfo(DatabasePath).Length == 0);

    public string DatabasePath { get; }

    /// <summary>The schema version the open file records.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>True for SQLite's corruption codes and for a file whose schema is not ours.</summary>
    public static bool IsDamage(Exception e) =>
        e is ForeignSchemaException || (e is SqliteException s && PrimaryCode(s) is SqliteCodes.Corrupt or SqliteCodes.NotADatabase);

    /// <summary>The primary result code of an error (extended codes carry it in their low byte).</summary>
    public static int PrimaryCode(SqliteException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.SqliteErrorCode & 0xFF;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Guarded(() =>
            {
                _has.Parameters[0].Value = key;
                return Convert.ToInt64(_has.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
            }, () => _known.ContainsKey(key), () => _known.ContainsKey(key));
        }
    }

    /// <summary>
    /// The stored text, or null when the key is absent. A stored value that is not text is damage: it is moved,
    /// as it was, to a backup key (<see cref="DamagedKeys"/>), logged, and the key reads as absent.
    /// </summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Guarded(() => ReadText(key), () => _known.GetValueOrDefault(key), () => _known.GetValueOrDefault(key));
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Guarded(() => Write(key, value), () => Write(key, value));
        }
    }

    /// <summary>Stores a record and rows of the games table in one transaction: after a kill, both or neither are in the file.</summary>
    public void Set(string key, string value, IReadOnlyList<GameRow> rows)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(rows);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Guarded(() => Write(key, value, rows), () => Write(key, value, rows));
        }
    }

    /// <summary>A board's game as the file holds it; null when it has none (or the file has no games table).</summary>
    public GameRow? FindGame(int board, long id)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // A file not made yet (no room for it) holds no games.
            return Guarded(() => GamesTable.Exists(_connection) ? GamesTable.Find(_connection, board, id) : null, () => null, () => null);
        }
    }


    /// <summary>Every text record, by key in ordinal order (a replay's starting records); a value that is not text is left out.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ReadAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Guarded(ReadAllText, () => [.. _known.OrderBy(pair => pair.Key, StringComparer.Ordinal)], () => [.. _known.OrderBy(pair => pair.Key, StringComparer.Ordinal)]);
        }
    }

    /// <summary>True when PRAGMA integrity_check finds nothing wrong.</summary>
    public bool IntegrityOk()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var check = _connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            using var reader = check.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
            {
                rows.Add(reader.GetString(0));
            }

            return rows is ["ok"];
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            DisposeHandles();
        }
    }

    /// <summary>Runs <paramref name="action"/>; on damage sets the file aside, starts afresh and runs <paramref name="afterRecovery"/>.</summary>
    private T Guarded<T>(Func<T> action, Func<T> afterRecovery, Func<T>? beforeMade = null)
    {
        try
        {
            EnsureOpen();
            return action();
        }
        catch (Exception e) when (IsDamage(e))
        {
            SetAsideAndReopen(e, "during play");
            return afterRecovery();
        }
        catch (SqliteException e) when (beforeMade is not null && CannotBeMadeYet(e))
        {
            // Still no room for the file: a read answers from memory; a write fails, so its record waits.
            return beforeMade();
        }
    }

    private void Guarded(Action action, Action afterRecovery) =>
        Guarded(() => { action(); return 0; }, () => { afterRecovery(); return 0; });

    private List<KeyValuePair<string, string>> ReadAllText()
    {
        using var all = _connection.CreateCommand();
        all.CommandText = "SELECT key, value FROM kv WHERE typeof(value) = 'text' ORDER BY key COLLATE BINARY";
        using var reader = all.ExecuteReader();
        var records = new List<KeyValuePair<string, string>>();
        while (reader.Read())
        {
            records.Add(new KeyValuePair<string, string>(reader.GetString(0), reader.GetString(1)));
        }

        return records;
    }

    private string? ReadText(string key)
    {
        _get.Parameters[0].Value = key;
        using var reader = _get.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        if (reader.GetString(1) == "text")
        {
            var text = reader.GetString(0);
            _known[key] = text;
            return text;
        }

        var type = reader.GetString(1);
        reader.Close();
        var backup = MoveValueAside(key);
        _warning($"store: the value of {key} was a {type}, not text; it was kept as it was under {backup} and {key} reads as absent");
        return null;
    }

    /// <summary>Moves a non-text value to a backup key, unless an earlier backup already holds the same value.</summary>
    private string MoveValueAside(string key)
    {
        using var transaction = _connection.BeginTransaction();
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$pattern", key.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + DamagedKeys.Infix + "%");
        command.CommandText = """
            SELECT b.key FROM kv b, kv o
            WHERE o.key = $key AND b.key LIKE $pattern ESCAPE '\' AND b.value = o.value AND typeof(b.value) = typeof(o.value)
            """;
        var backup = command.ExecuteScalar() as string;
        if (backup is null)
        {
            for (var n = 1; ; n++)
            {
                backup = DamagedKeys.Of(key, n);
                command.CommandText = "SELECT EXISTS(SELECT 1 FROM kv WHERE key = $backup)";
                command.Parameters.AddWithValue("$backup", backup);
                var taken = (long)command.ExecuteScalar()! != 0;
                command.Parameters.RemoveAt("$backup");
                if (!taken)
                {
                    break;
                }
            }

            command.CommandText = "INSERT INTO kv(key, value) SELECT $backup, value FROM kv WHERE key = $key";
            command.Parameters.AddWithValue("$backup", backup);
            command.ExecuteNonQuery();
        }

        command.CommandText = "DELETE FROM kv WHERE key = $key";
        command.ExecuteNonQuery();
        transaction.Commit();
        return backup;
    }

    private void Write(string key, string value, IReadOnlyList<GameRow> rows)
    {
        if (rows.Count == 0)
        {
            Write(key, value);
            return;
        }

        EnsureWritable();
        using var transaction = _connection.BeginTransaction();
        _set.Transaction = transaction;
        try
        {
            _set.Parameters[0].Value = key;
            _set.Parameters[1].Value = value;
            _set.ExecuteNonQuery();
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = transaction;
            foreach (var row in rows)
            {
                GamesTable.Upsert(upsert, row);
            }

            transaction.Commit();
        }
        finally
        {
            _set.Transaction = null;
        }

        _known[key] = value;
    }

    private void Write(string key, string value)
    {
        EnsureWritable();
        _set.Parameters[0].Value = key;
        _set.Parameters[1].Value = value;
        // One statement in autocommit mode is its own transaction; with WAL and synchronous=FULL
        // the commit is synced to disk before this returns.
        _set.ExecuteNonQuery();
        _known[key] = value;
    }

    private void EnsureWritable()
    {
        if (_readOnly)
        {
            // The file may have become writable (a remount, changed permissions): try again before each write.
            DisposeHandles();
            OpenOrRelease();
            if (_readOnly)
            {
                throw _readOnlyForWantOfRoom
                    ? new SqliteException($"{DatabasePath} cannot be opened for writing: the disk has no room left", SqliteCodes.Full)
                    : new SqliteException(OwnerOnly.OwnerMadeReadOnly(DatabasePath)
                        ? $"{DatabasePath} is set read-only for its owner; the game leaves its mode as it is"
                        : $"{DatabasePath} can only be read", SqliteCodes.ReadOnly);
            }
        }
    }

    private void SetAsideAndReopen(Exception damage, string when)
    {
        DisposeHandles();
        // Another program's file is set aside as it was; from our own damaged file, what still reads is taken over.
        var salvage = damage is ForeignSchemaException ? Salvage.None : DamagedFileReader.Read(DatabasePath);
        var aside = SetAside();
        var inMemory = _known.Count;
        var recovered = 0;
        foreach (var (key, value) in salvage.Records)
        {
            // What the game holds is newer than the file.
            if (_known.TryAdd(key, value))
            {
                recovered++;
            }
        }

        _salvagedTables = salvage.Tables;
        var kept = (inMemory, recovered, salvage.RowCount) switch
        {
            (0, 0, 0) => "",
            (_, 0, 0) => $"; the {inMemory} record(s) in memory go into it",
            _ => $"; {recovered} record(s) and {salvage.RowCount} table row(s) still read from it, and the {inMemory} record(s) in memory, go into it",
        };
        _warning($"store: {DatabasePath} was damaged {when} ({damage.Message.ReplaceLineEndings(" ")}); it was kept as {aside} and a fresh store was started{kept}");
        _restoreKnown = true;
        EnsureOpen();
    }

    /// <summary>Rows that still read from the file set aside, for the same tables of the fresh one.</summary>
    private void RestoreSalvagedTables()
    {
        using var transaction = _connection.BeginTransaction();
        foreach (var table in _salvagedTables)
        {
            var fresh = FreshColumns(transaction, table.Name);
            var columns = new List<int>();
            for (var i = 0; i < table.Columns.Count; i++)
            {
                if (fresh.Contains(table.Columns[i]))
                {
                    columns.Add(i);
                }
            }

            if (columns.Count == 0)
            {
                continue;
            }

            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            // Names are the fresh file's own (the table and columns it has), never text from the damaged one.
            insert.CommandText = $"INSERT OR IGNORE INTO {DamagedFileReader.Quote(table.Name)}({string.Join(", ", columns.ConvertAll(i => DamagedFileReader.Quote(table.Columns[i])))}) "
                + $"VALUES ({string.Join(", ", columns.ConvertAll(i => "$c" + i.ToString(CultureInfo.InvariantCulture)))})";
            var parameters = columns.ConvertAll(i => insert.Parameters.Add("$c" + i.ToString(CultureInfo.InvariantCulture), SqliteType.Text));
            foreach (var row in table.Rows)
            {
                for (var p = 0; p < columns.Count; p++)
                {
                    parameters[p].Value = row[columns[p]] ?? DBNull.Value;
                    // The value's own type, not the parameter's declared one.
                    parameters[p].ResetSqliteType();
                }

                insert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
        _salvagedTables = [];
    }

    /// <summary>The columns of a table of the fresh file; empty when it has no such table.</summary>
    private HashSet<string> FreshColumns(SqliteTransaction transaction, string table)
    {
        using var info = _connection.CreateCommand();
        info.Transaction = transaction;
        info.CommandText = "SELECT name FROM pragma_table_info($table)";
        info.Parameters.AddWithValue("$table", table);
        using var reader = info.ExecuteReader();
        var columns = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        return columns;
    }

    /// <summary>Opens the file again after a failed start afresh, and gives a fresh file the records in memory.</summary>
    private void EnsureOpen()
    {
        if (_connection is null)
        {
            OpenOrRelease();
        }

        if (!_restoreKnown)
        {
            return;
        }

        foreach (var (key, value) in _known)
        {
            _set.Parameters[0].Value = key;
            _set.Parameters[1].Value = value;
            _set.ExecuteNonQuery();
        }

        if (_salvagedTables.Count > 0)
        {
            RestoreSalvagedTables();
        }

        _restoreKnown = false;
    }

    private void OpenOrRelease()
    {
        try
        {
            Open();
        }
        catch
        {
            // The file must be closed before it can be set aside, and nothing may leak from a failed constructor.
            DisposeHandles();
            throw;
        }
    }

    private void Open()
    {
        _readOnlyForWantOfRoom = false;
        if (OwnerOnly.OwnerMadeReadOnly(DatabasePath))
        {
            // The player's choice, kept: the file is read and its mode left alone; writes report the fault.
            OpenReadOnly();
            _readOnly = true;
            return;
        }

        try
        {
            OpenWritable();
            _readOnly = false;
        }
        catch (Exception e) when ((IsUnwritable(e) || IsOutOfRoom(e)) && File.Exists(DatabasePath) && new FileInfo(DatabasePath).Length > 0)
        {
            // A read-only file or file system, or a full disk that has no room for the journal files: the game
            // still gets what is stored; writes report the fault.
            _readOnlyForWantOfRoom = IsOutOfRoom(e);
            DisposeHandles();
            OpenReadOnly();
            _readOnly = true;
        }
    }

    /// <summary>
    /// A full disk: SQLite's own code, or an I/O error (making the -shm file) on a file system with no room left.
    /// </summary>
    private bool IsOutOfRoom(Exception e)
    {
        if (e is not SqliteException s)
        {
            return false;
        }

        if (PrimaryCode(s) == SqliteCodes.Full)
        {
            return true;
        }

        try
        {
            return PrimaryCode(s) == SqliteCodes.IoError && new DriveInfo(Path.GetFullPath(DatabasePath)).AvailableFreeSpace == 0;
        }
        catch (Exception drive) when (drive is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsUnwritable(Exception e) =>
        e is UnauthorizedAccessException
        || (e is SqliteException s && PrimaryCode(s) is SqliteCodes.CantOpen or SqliteCodes.ReadOnly or SqliteCodes.Permission);

    private void OpenWritable()
    {
        // Made before SQLite touches it so the file is never readable by others, not even briefly.
        OwnerOnly.TryCreateEmptyFile(DatabasePath);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The one connection lives as long as the store; pooling would keep the file open after Dispose.
            Pooling = false,
            // The driver's default of 30 s would hold a save that long behind another program's lock.
            DefaultTimeout = LockWaitSeconds,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();

        // Checked before anything is written, so a foreign file is set aside as it was found.
        var version = StoreSchema.Check(_connection);
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");
        SchemaVersion = StoreSchema.Migrate(_connection, version, StoreSchema.Migrations);
        PrepareCommands();

        // SQLite gives -wal and -shm the main file's mode; this also tightens a file made by something else.
        foreach (var path in CompanionPaths(DatabasePath).Prepend(DatabasePath))
        {
            if (OwnerOnly.Restrict(path) is { } problem)
            {
                _warning(problem);
            }
        }
    }

    /// <summary>
    /// Read-only: through the write-ahead log where SQLite can share it, else as an immutable file (a cleanly
    /// closed file keeps no log, so that reads everything).
    /// </summary>
    private void OpenReadOnly()
    {
        var plain = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var immutable = new SqliteConnectionStringBuilder
        {
            // A file URI needs an absolute path; a relative --data-dir is taken from the working folder.
            DataSource = new Uri(Path.GetFullPath(DatabasePath)).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        foreach (var connectionString in new[] { plain, immutable })
        {
            try
            {
                _connection = new SqliteConnection(connectionString);
                _connection.Open();
                SchemaVersion = StoreSchema.Check(_connection);
                PrepareCommands();
                return;
            }
            catch (SqliteException) when (connectionString == plain)
            {
                DisposeHandles();
            }
        }
    }

    private void PrepareCommands()
    {
        _get = Prepare("SELECT value, typeof(value) FROM kv WHERE key = $key", "$key");
        _has = Prepare("SELECT EXISTS(SELECT 1 FROM kv WHERE key = $key AND typeof(value) = 'text')", "$key");
        _set = Prepare(
            "INSERT INTO kv(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            "$key", "$value");
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            command.Parameters.Add(name, SqliteType.Text);
        }

        command.Prepare();
        return command;
    }

    /// <summary>Renames the damaged file (and any -wal/-shm, which must not be replayed onto a fresh file) aside.</summary>
    private string SetAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{DatabasePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{DatabasePath}.damaged-{stamp}-{n}";
        }

        File.Move(DatabasePath, aside);
        foreach (var suffix in CompanionSuffixes)
        {
            var companion = DatabasePath + suffix;
            if (File.Exists(companion))
            {
                File.Move(companion, aside + suffix);
            }
        }

        return aside;
    }

    private static IEnumerable<string> CompanionPaths(string databasePath) =>
        CompanionSuffixes.Select(suffix => databasePath + suffix);

    private void DisposeHandles()
    {
        _get?.Dispose();
        _has?.Dispose();
        _set?.Dispose();
        _connection?.Dispose();
        _get = null!;
        _has = null!;
        _set = null!;
        _connection = null!;
    }
}

/// <summary>SQLite's primary result codes that the store tells apart.</summary>
public static class SqliteCodes
{
    public const int Permission = 3;
    public const int Busy = 5;
    public const int Locked = 6;
    public const int ReadOnly = 8;
    public const int IoError = 10;
    public const int Corrupt = 11;
    public const int Full = 13;
    public const int CantOpen = 14;
    public const int NotADatabase = 26;
}
