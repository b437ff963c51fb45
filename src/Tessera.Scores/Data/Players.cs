using Npgsql;

namespace Tessera.Scores.Data;

public sealed record PlayerRow(long Id, string Name, byte[] PublicKey);

/// <summary>The players table: one row per public key.</summary>
public sealed class Players(NpgsqlDataSource database)
{
    /// <summary>Adds the key's player, or renames the one it already has (the caller has checked the key's signature).</summary>
    public async Task<PlayerRow> RegisterAsync(string name, byte[] publicKey, CancellationToken cancel)
    {
        await using var register = database.CreateCommand("""
            INSERT INTO players (name, public_key) VALUES (@name, @key)
            ON CONFLICT (public_key) DO UPDATE SET name = excluded.name
            RETURNING id
            """);
        register.Parameters.AddWithValue("name", name);
        register.Parameters.AddWithValue("key", publicKey);
        var id = (long)(await register.ExecuteScalarAsync(cancel))!;
        return new PlayerRow(id, name, publicKey);
    }

    public async Task<PlayerRow?> FindAsync(long id, CancellationToken cancel)
    {
        await using var find = database.CreateCommand("SELECT name, public_key FROM players WHERE id = @id");
        find.Parameters.AddWithValue("id", id);
        await using var row = await find.ExecuteReaderAsync(cancel);
        return await row.ReadAsync(cancel) ? new PlayerRow(id, row.GetString(0), row.GetFieldValue<byte[]>(1)) : null;
    }
}
