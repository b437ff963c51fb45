using Microsoft.Data.Sqlite;

namespace Tessera.Host.Storage;

/// <summary>Why the newest records are not on disk; what the player's notice and the log name.</summary>
public enum StoreFault
{
    None,
    InUse,
    DiskFull,
    ReadOnly,
    CannotWrite,
}

public static class StoreFaults
{
    /// <summary>The kind of a failed write: another program's lock, a full disk, a read-only file, or anything else.</summary>
    public static StoreFault Classify(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is SqliteException sqlite)
        {
            return SqliteKeyValueStore.PrimaryCode(sqlite) switch
            {
                SqliteCodes.Busy or SqliteCodes.Locked => StoreFault.InUse,
                SqliteCodes.Full => StoreFault.DiskFull,
                SqliteCodes.ReadOnly or SqliteCodes.Permission => StoreFault.ReadOnly,
                _ => StoreFault.CannotWrite,
            };
        }

        return e is UnauthorizedAccessException ? StoreFault.ReadOnly : StoreFault.CannotWrite;
    }

    /// <summary>The log's words for a fault.</summary>
    public static string Describe(StoreFault fault) => fault switch
    {
        StoreFault.InUse => "the save file is in use by another program",
        StoreFault.DiskFull => "the disk is full",
        StoreFault.ReadOnly => "the save file is read-only",
        StoreFault.CannotWrite => "the save file cannot be written",
        _ => "nothing is wrong",
    };
}
