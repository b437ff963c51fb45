using Microsoft.Data.Sqlite;

namespace Tessera.Tests.Desktop;

/// <summary>Builds real damage in a real tessera.db.</summary>
public static class StoreDamage
{
    public const int PageSize = 4096;

    /// <summary>Fills the pages of the kv table and its key index with garbage, leaving the schema page readable.</summary>
    /// <remarks>Another connection first checkpoints the write-ahead log into the file, and afterwards commits a change of
    /// its own, so a connection that is still open drops its cached pages and reads the garbage.</remarks>
    public static void WreckKvPages(string databasePath)
    {
        using (var other = Open(databasePath))
        {
            Execute(other, "PRAGMA wal_checkpoint(TRUNCATE)");
        }

        var length = new FileInfo(databasePath).Length;
        using (var file = new FileStream(databasePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            var garbage = new byte[PageSize];
            new Random(9).NextBytes(garbage);
            for (long page = 1; (page + 1) * PageSize <= length; page++)
            {
                file.Position = page * PageSize;
                file.Write(garbage);
            }

            file.Flush(flushToDisk: true);
        }

        using (var other = Open(databasePath))
        {
            // Page 1 (the schema) is still whole; a version bump commits through the log and tells readers to look again.
            var version = Convert.ToInt32(Scalar(other, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            Execute(other, $"PRAGMA user_version = {version}");
        }
    }

    public static SqliteConnection Open(string databasePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
