using System.Diagnostics;
using Tessera.Host.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// One run of an executable under the current display with TESSERA_TIMING=1: the wall time from starting the
/// process to its first presented frame, its peak memory, and its CPU time over a stretch of its life.
/// </summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource<double> _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _peakKilobytes;

    public ChildRun(string dll, IEnumerable<string> args, string? cacheHome)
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

    /// <summary>Peak resident memory in kB, as the process reported it at exit.</summary>
    public long WaitExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the run did not end within 120 s");
        }
        _process.WaitForExit();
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
        else if (line.StartsWith(StartupTiming.PeakMemoryPrefix, StringComparison.Ordinal))
            _peakKilobytes = long.Parse(line.AsSpan(StartupTiming.PeakMemoryPrefix.Length).TrimEnd(" kB"), System.Globalization.CultureInfo.InvariantCulture);
    }
}
