namespace Tessera.Tests.Window;

/// <summary>
/// A test that opens the real window: reported as skipped, with the reason, where there is no display; under
/// CI=true it runs all the same, and <see cref="WindowRun.HasDisplay"/> fails it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowRun.SkipReason(Environment.GetEnvironmentVariable);
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowRun.SkipReason(Environment.GetEnvironmentVariable);
}
