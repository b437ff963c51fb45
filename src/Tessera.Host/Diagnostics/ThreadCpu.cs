using System.Runtime.InteropServices;

namespace Tessera.Host.Diagnostics;

/// <summary>CPU time of the calling thread alone, and of each of the process's threads, as Linux counts it.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    /// <summary>The calling thread's CPU in nanoseconds; 0 where Linux's thread clock is not to be had.</summary>
    public static long Nanoseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var now) == 0 ? (now.Seconds * 1_000_000_000) + now.Nanoseconds : 0;

    /// <summary>"name ms, name ms, ..." for every thread of the process, busiest first (threads of one name summed); empty off Linux.</summary>
    public static string EveryThread()
    {
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                    // The first field of schedstat is the time run on a CPU, in nanoseconds.
                    var run = File.ReadAllText(Path.Combine(task, "schedstat"));
                    var ns = long.Parse(run.AsSpan(0, run.IndexOf(' ', StringComparison.Ordinal)), System.Globalization.CultureInfo.InvariantCulture);
                    byName[name] = byName.GetValueOrDefault(name) + ns;
                }
                catch (Exception e) when (e is IOException or FormatException or ArgumentOutOfRangeException)
                {
                    // A thread that ended meanwhile.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }

        return string.Join(", ", byName.OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value / 1_000_000} ms"));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
