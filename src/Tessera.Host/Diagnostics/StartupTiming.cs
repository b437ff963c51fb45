namespace Tessera.Host.Diagnostics;

/// <summary>
/// With TESSERA_TIMING=1 the window writes when its first frame is presented and, at exit, its peak memory and
/// how many of its frames it drew, for the benchmarks and tests; the empty reference app writes the same lines.
/// It also writes the start-up's steps as they end, with the time since the process started and the thread,
/// to show where a start goes.
/// </summary>
public static class StartupTiming
{
    private static readonly DateTime ProcessStarted = Enabled ? System.Diagnostics.Process.GetCurrentProcess().StartTime : default;

    public const string Variable = "TESSERA_TIMING";
    public const string FirstFrameLine = "timing: first frame presented";
    public const string PeakMemoryPrefix = "timing: peak memory ";
    public const string StepPrefix = "timing: at ";

    /// <summary>Written just before <see cref="FirstFrameLine"/>: the process's user and system CPU so far.</summary>
    public const string FirstFrameCpuPrefix = "timing: cpu to first frame ";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    public const string DrawnFramesPrefix = "timing: frames drawn ";

    /// <summary>"timing: frames drawn D of S": D frames drawn and presented while S were stepped.</summary>
    public static string DrawnFramesLine(long drawn, long stepped) => $"{DrawnFramesPrefix}{drawn} of {stepped}";

    public const string BackdropCopiesPrefix = "timing: background copied in ";

    /// <summary>"timing: background copied in N frames": frames that copied the background kept drawn instead of drawing it.</summary>
    public static string BackdropCopiesLine(long copied) => $"{BackdropCopiesPrefix}{copied} frames";

    /// <summary>"timing: cpu to first frame N ms": all the process's threads, user and system.</summary>
    public static string FirstFrameCpuLine() =>
        $"{FirstFrameCpuPrefix}{Environment.CpuUsage.TotalTime.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} ms";

    public static string PeakMemoryLine() => $"{PeakMemoryPrefix}{PeakMemory.Kilobytes()} kB";

    public const string ThreadsPrefix = "timing: threads at first frame: ";

    /// <summary>"timing: threads at first frame: NAME N ms, ...": each thread's CPU so far, busiest first.</summary>
    public static string ThreadsLine() => ThreadsPrefix + ThreadCpu.EveryThread();

    /// <summary>
    /// "timing: at T ms, thread N: STEP (CPU so far C ms, this thread T ms, peak memory so far M MB)" on standard
    /// error: CPU of all the process's threads, then of the thread that ended the step.
    /// </summary>
    public static void Step(string step)
    {
        if (Enabled)
        {
            Console.Error.WriteLine($"{StepPrefix}{(DateTime.Now - ProcessStarted).TotalMilliseconds:F1} ms, thread {Environment.CurrentManagedThreadId}: {step} (CPU so far {Environment.CpuUsage.TotalTime.TotalMilliseconds:F0} ms, this thread {ThreadCpu.Nanoseconds() / 1_000_000} ms, peak memory so far {PeakMemory.Kilobytes() / 1024} MB)");
        }
    }
}
