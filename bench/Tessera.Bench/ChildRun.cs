using System.Diagnostics;
using Tessera.Host.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// One run of an executable under the current display with TESSERA_TIMING=1: the wall time from starting the
/// process to its first presented frame and the CPU it had used by then (its own account), its peak memory, how
/// long it took to end once it began exiting, and its CPU time over a stretch of its life.
/// </summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource<double> _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _peakKilobytes;
    private double _cpuToFirstFrame = double.NaN;
    private double _exitingAt = double.NaN;

    /// <param name="environment">More variables for the child (a frame log, a drawing mode).</param>
    public ChildRun(string dll, IEnumerable<string> args, string? cacheHome, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment[StartupTiming.Variable] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        if (cacheHome != null)
        {
            info.Environment["XDG_CACHE_HOME"] = cacheHome;
            // Only the game's own cache is to start empty: the GL driver keeps its compiled shaders where it
            // always does, as it would on a player's machine (and does for the empty app).
            info.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(
                Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } home ? home
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"),
                "mesa_shader_cache");
        }
        _clock.Restart();
        _process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>Milliseconds from the start to the first presented frame.</summary>
    public double WaitFirstFrame()
    {
        if (!_firstFrame.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("no first frame within 60 s");
        return _firstFrame.Task.Result;
    }

    /// <summary>User and system CPU milliseconds to the first presented frame, as the process reported it.</summary>
    public double CpuToFirstFrameMs => _cpuToFirstFrame;

    /// <summary>Milliseconds from the process reporting its peak memory (as it begins exiting) to its end.</summary>
    public double ExitMs { get; private set; } = double.NaN;

    /// <summary>Peak resident memory in kB, as the process reported it at exit.</summary>
    public long WaitExit() => WaitExit(TimeSpan.FromSeconds(120));

    /// <inheritdoc cref="WaitExit()"/>
    public long WaitExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the run did not end within {limit.TotalSeconds:F0} s");
        }
        _process.WaitForExit();
        ExitMs = _clock.Elapsed.TotalMilliseconds - _exitingAt;
        return _peakKilobytes;
    }

    /// <summary>User and system CPU of the process (all its threads) so far, in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // Fields after the parenthesised name: state is field 3, utime 14, stime 15.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
                   + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Read(string? line)
    {
        if (line == null)
            return;
        if (line == StartupTiming.FirstFrameLine)
            _firstFrame.TrySetResult(_clock.Elapsed.TotalMilliseconds);
        else if (line.StartsWith(StartupTiming.FirstFrameCpuPrefix, StringComparison.Ordinal))
            _cpuToFirstFrame = double.Parse(line.AsSpan(StartupTiming.FirstFrameCpuPrefix.Length).TrimEnd(" ms"), System.Globalization.CultureInfo.InvariantCulture);
        else if (line.StartsWith(StartupTiming.PeakMemoryPrefix, StringComparison.Ordinal))
        {
            _exitingAt = _clock.Elapsed.TotalMilliseconds;
            _peakKilobytes = long.Parse(line.AsSpan(StartupTiming.PeakMemoryPrefix.Length).TrimEnd(" kB"), System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
