namespace Tessera.Scores.Tests;

/// <summary>
/// A test that needs PostgreSQL: reported skipped where initdb and pg_ctl cannot be found, except under CI=true,
/// where the cluster's start fails the run instead.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = ThrowawayPostgres.SkipReason();
}

/// <summary>The theory form of <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = ThrowawayPostgres.SkipReason();
}
