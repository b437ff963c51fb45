using System.Globalization;
using System.Reflection;
using Npgsql;

namespace Tessera.Scores.Data;

/// <summary>One numbered step of the database's schema.</summary>
public sealed record SchemaMigration(int Version, string Name, string Sql);

/// <summary>
/// Brings the database to the newest schema: every numbered SQL file shipped in the assembly above the version
/// the table <c>schema_migrations</c> records runs in order, with its row, all in one transaction (PostgreSQL's DDL
/// is transactional, so a failing step leaves the schema as it was). An advisory lock keeps instances that start
/// together from running the same step twice.
/// </summary>
public static class SchemaMigrator
{
    private const string ResourcePrefix = "Tessera.Scores.Migrations.";

    // Any constant shared by every instance; it names the migration lock among the database's advisory locks.
    private const long LockKey = 0x7465_7373_6572_61;

    /// <summary>The shipped steps, in version order: files named <c>NNNN_what.sql</c>.</summary>
    public static IReadOnlyList<SchemaMigration> Shipped()
    {
        var assembly = typeof(SchemaMigrator).Assembly;
        var steps = new List<SchemaMigration>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            {
                continue;
            }

            var file = resource[ResourcePrefix.Length..];
            var underscore = file.IndexOf('_', StringComparison.Ordinal);
            if (underscore <= 0 || !int.TryParse(file.AsSpan(0, underscore), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            {
                throw new InvalidOperationException($"the migration {file} is not named NNNN_what.sql");
            }

            steps.Add(new SchemaMigration(version, file, Read(assembly, resource)));
        }

        steps.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (var i = 1; i < steps.Count; i++)
        {
            if (steps[i].Version == steps[i - 1].Version)
            {
                throw new InvalidOperationException($"two migrations share the number {steps[i].Version}");
            }
        }

        return steps;
    }

    /// <returns>The steps that ran now.</returns>
    public static async Task<IReadOnlyList<SchemaMigration>> ApplyAsync(NpgsqlDataSource database, IReadOnlyList<SchemaMigration> steps, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(steps);
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())",
            connection))
        {
            await create.ExecuteNonQueryAsync(cancel);
        }

        var ran = new List<SchemaMigration>();
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            take.Parameters.AddWithValue("key", LockKey);
            await take.ExecuteNonQueryAsync(cancel);
        }

        int current;
        await using (var read = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_migrations", connection, transaction))
        {
            current = (int)(await read.ExecuteScalarAsync(cancel))!;
        }

        foreach (var step in steps)
        {
            if (step.Version <= current)
            {
                continue;
            }

            await using (var run = new NpgsqlCommand(step.Sql, connection, transaction))
            {
                await run.ExecuteNonQueryAsync(cancel);
            }

            await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (version, name) VALUES (@version, @name)", connection, transaction))
            {
                record.Parameters.AddWithValue("version", step.Version);
                record.Parameters.AddWithValue("name", step.Name);
                await record.ExecuteNonQueryAsync(cancel);
            }

            ran.Add(step);
        }

        await transaction.CommitAsync(cancel);
        return ran;
    }

    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
