using Microsoft.Data.Sqlite;

namespace Tessera.Host.Storage;

/// <summary>What still reads from a damaged store: the text records and the rows of its other tables.</summary>
public sealed record Salvage(IReadOnlyList<KeyValuePair<string, string>> Records, IReadOnlyList<SalvagedTable> Tables)
{
    public static readonly Salvage None = new([], []);

    public int RowCount
    {
        get
        {
            var rows = 0;
            foreach (var table in Tables)
            {
                rows += table.Rows.Count;
            }

            return rows;
        }
    }
}

/// <summary>The rows that still read from one table, in rowid order, with the columns they hold.</summary>
public sealed record SalvagedTable(string Name, IReadOnlyList<string> Columns, IReadOnlyList<object?[]> Rows);

/// <summary>
/// Reads what it can from a store SQLite found damaged, before it is set aside: each table is walked from both
/// ends, so rows on either side of a lost page still read, and each record's text is read on its own, so one
/// record whose pages are lost costs only itself. Nothing is written to the damaged file.
/// </summary>
public static class DamagedFileReader
{
    public static Salvage Read(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // A reader makes the journal files it finds missing; those it made go again, so the file is set aside as found.
        var madeHere = Array.FindAll(Companions, suffix => !File.Exists(databasePath + suffix));
        try
        {
            return ReadAll(databasePath);
        }
        finally
        {
            foreach (var suffix in madeHere)
            {
                File.Delete(databasePath + suffix);
            }
        }
    }

    private static readonly string[] Companions = ["-wal", "-shm"];

    private static Salvage ReadAll(string databasePath)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = databasePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using (var pages = connection.CreateCommand())
            {
                // A file shorter than its header says is refused whole otherwise; with this SQLite reads the pages there are.
                pages.CommandText = "PRAGMA writable_schema = ON";
                pages.ExecuteNonQuery();
            }

            var records = ReadRecords(connection);
            var tables = new List<SalvagedTable>();
            foreach (var name in TableNames(connection))
            {
                if (name != "kv" && ReadTable(connection, name) is { Rows.Count: > 0 } table)
                {
                    tables.Add(table);
                }
            }

            return new Salvage(records, tables);
        }
        catch (SqliteException)
        {
            // Not even the schema reads: there is nothing to take over.
            return Salvage.None;
        }
    }

    private static List<string> TableNames(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    private static List<KeyValuePair<string, string>> ReadRecords(SqliteConnection connection)
    {
        var keys = Walk(connection, "SELECT rowid, key FROM kv WHERE typeof(key) = 'text'", reader => (object?)reader.GetString(1));
        var records = new List<KeyValuePair<string, string>>();
        using var value = connection.CreateCommand();
        value.CommandText = "SELECT value FROM kv WHERE rowid = $row AND typeof(value) = 'text'";
        var row = value.Parameters.Add("$row", SqliteType.Integer);
        foreach (var (rowid, key) in keys)
        {
            try
            {
                row.Value = rowid;
                if (value.ExecuteScalar() is string text)
                {
                    records.Add(new KeyValuePair<string, string>((string)key!, text));
                }
            }
            catch (SqliteException)
            {
                // This record's own pages are lost; the others still count.
            }
        }

        return records;
    }

    private static SalvagedTable? ReadTable(SqliteConnection connection, string name)
    {
        var quoted = Quote(name);
        var columns = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = $"SELECT name FROM pragma_table_info({Literal(name)}) ORDER BY cid";
            using var reader = info.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (columns.Count == 0)
        {
            return null;
        }

        var list = string.Join(", ", columns.ConvertAll(Quote));
        var rows = Walk(connection, $"SELECT rowid, {list} FROM {quoted}", reader =>
        {
            var values = new object?[columns.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = reader.IsDBNull(i + 1) ? null : reader.GetValue(i + 1);
            }

            return values;
        });
        return new SalvagedTable(name, columns, rows.ConvertAll(r => (object?[])r.Value!));
    }

    /// <summary>The rows of a query by rowid, read forwards until a damaged page stops it and then backwards to meet it.</summary>
    private static List<(long Rowid, object? Value)> Walk(SqliteConnection connection, string select, Func<SqliteDataReader, object?> read)
    {
        var rows = new SortedDictionary<long, object?>();
        foreach (var order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = $"{select} ORDER BY rowid {order}";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var rowid = reader.GetInt64(0);
                    if (!rows.TryAdd(rowid, read(reader)))
                    {
                        // The walks met: the rest was read from the other end.
                        break;
                    }
                }
            }
            catch (SqliteException)
            {
                // A lost page ends this walk; the other end may still read.
            }
        }

        var list = new List<(long, object?)>(rows.Count);
        foreach (var (rowid, value) in rows)
        {
            list.Add((rowid, value));
        }

        return list;
    }

    internal static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static string Literal(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";
}
