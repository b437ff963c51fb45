using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>The key-value store as one SQLite file, tessera.db, in the data folder.</summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "tessera.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm"];

    private readonly Lock _gate = new();
    private readonly Action<string> _warning;
    private SqliteConnection _connection = null!;
    private SqliteCommand _get = null!;
    private SqliteCommand _has = null!;
    private SqliteCommand _set = null!;
    private bool _disposed;

    /// <param name="dataFolder">Created (owner-only on Unix) if missing.</param>
    /// <param name="warning">Told about a damaged file set aside or permissions that could not be tightened.</param>
    public SqliteKeyValueStore(string dataFolder, Action<string>? warning = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _warning = warning ?? (_ => { });
        DataFolder.Ensure(dataFolder);
        DatabasePath = Path.Combine(dataFolder, FileName);

        try
        {
            OpenOrRelease();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            var aside = SetAside();
            _warning($"{DatabasePath} was not a readable database ({e.Message}); it was kept as {aside} and a fresh store was started");
            OpenOrRelease();
        }
    }

    public string DatabasePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _has.Parameters[0].Value = key;
            return Convert.ToInt64(_has.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
        }
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _get.Parameters[0].Value = key;
            return _get.ExecuteScalar() as string;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _set.Parameters[0].Value = key;
            _set.Parameters[1].Value = value;
            // One statement in autocommit mode is its own transaction; with WAL and synchronous=FULL
            // the commit is synced to disk before this returns.
            _set.ExecuteNonQuery();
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
        // Made before SQLite touches it so the file is never readable by others, not even briefly.
        OwnerOnly.TryCreateEmptyFile(DatabasePath);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The one connection lives as long as the store; pooling would keep the file open after Dispose.
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();

        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, value TEXT NOT NULL)");

        _get = Prepare("SELECT value FROM kv WHERE key = $key", "$key");
        _has = Prepare("SELECT EXISTS(SELECT 1 FROM kv WHERE key = $key)", "$key");
        _set = Prepare(
            "INSERT INTO kv(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            "$key", "$value");

        // SQLite gives -wal and -shm the main file's mode; this also tightens a file made by something else.
        foreach (var path in CompanionPaths(DatabasePath).Prepend(DatabasePath))
        {
            if (OwnerOnly.Restrict(path) is { } problem)
            {
                _warning(problem);
            }
        }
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
    }
}
