namespace Tessera.Desktop.Platform;

/// <summary>
/// With TESSERA_TIMING=1 the window writes when its first frame is presented and, at exit, its peak memory and
/// how many of its frames it drew, for the benchmarks and tests; the empty reference app writes the same lines.
/// </summary>
public static class StartupTiming
{
    public const string Variable = "TESSERA_TIMING";
    public const string FirstFrameLine = "timing: first frame presented";
    public const string PeakMemoryPrefix = "timing: peak memory ";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    public const string DrawnFramesPrefix = "timing: frames drawn ";

    /// <summary>"timing: frames drawn D of S": D frames drawn and presented while S were stepped.</summary>
    public static string DrawnFramesLine(long drawn, long stepped) => $"{DrawnFramesPrefix}{drawn} of {stepped}";

    public static string PeakMemoryLine() => $"{PeakMemoryPrefix}{PeakMemory.Kilobytes()} kB";
}
