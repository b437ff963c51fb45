using System.Diagnostics;
using System.Globalization;

namespace Tessera.Host.Diagnostics;

/// <summary>
/// With TESSERA_FRAME_LOG=FILE the window keeps, for every frame it steps, when its work began and ended, whether
/// it was drawn and presented, the bytes its thread allocated meanwhile and the process's CPU when it began, and
/// writes them to FILE at exit, one frame a line, with the CPU the frame thread itself used (on Linux: what a busy
/// machine's preemption does not inflate); the empty reference app keeps the same log, so the benchmarks
/// compare frame times and CPU per drawn frame from each app's own account. The rows are kept in an array made at
/// start, so keeping them allocates nothing on the frame thread.
/// </summary>
public sealed class FrameLog
{
    public const string Variable = "TESSERA_FRAME_LOG";

    /// <summary>The first line of the file; then "drawn start_us work_us alloc_bytes cpu_us thread_cpu_us" per frame.</summary>
    public const string Header = "tessera-frame-log 2";

    /// <summary>Frames kept: an hour at 60 a second; later frames are counted, not kept.</summary>
    public const int Capacity = 60 * 60 * 60;

    private readonly string _path;
    private readonly Row[] _rows = new Row[Capacity];
    private readonly long _origin = Stopwatch.GetTimestamp();
    private int _count;
    private long _dropped;
    private bool _open;

    private FrameLog(string path) => _path = path;

    /// <summary>The log asked for by the environment; null when none is.</summary>
    public static FrameLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new FrameLog(path) : null;

    /// <summary>A frame's work begins; a frame still open was stepped without being drawn and ends here.</summary>
    public void Begin()
    {
        if (_open)
        {
            End(drawn: false);
        }

        if (_count == _rows.Length)
        {
            _dropped++;
            return;
        }

        ref var row = ref _rows[_count];
        // CPU first: whatever reading it costs falls outside the frame's own allocations.
        row.CpuTicks = Environment.CpuUsage.TotalTime.Ticks;
        row.Allocated = GC.GetAllocatedBytesForCurrentThread();
        row.ThreadCpu = ThreadCpu.Nanoseconds();
        row.Start = Stopwatch.GetTimestamp();
        _open = true;
    }

    /// <summary>The frame's work ends: drawn and presented, or stepped alone.</summary>
    public void End(bool drawn)
    {
        if (!_open)
        {
            return;
        }

        ref var row = ref _rows[_count];
        row.End = Stopwatch.GetTimestamp();
        row.ThreadCpu = ThreadCpu.Nanoseconds() - row.ThreadCpu;
        row.Allocated = GC.GetAllocatedBytesForCurrentThread() - row.Allocated;
        row.Drawn = drawn;
        _count++;
        _open = false;
    }

    /// <summary>Writes the kept frames; a file that cannot be written costs one line on standard error.</summary>
    public void Write()
    {
        End(drawn: false);
        try
        {
            using var writer = new StreamWriter(_path);
            writer.WriteLine(Header);
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# frames {_count}, not kept {_dropped}"));
            for (var i = 0; i < _count; i++)
            {
                var row = _rows[i];
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(row.Drawn ? 1 : 0)} {Micros(row.Start - _origin)} {Micros(row.End - row.Start)} {row.Allocated} {row.CpuTicks / 10} {row.ThreadCpu / 1000}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessera: the frame log {_path} could not be written: {e.Message}");
        }
    }

    private static long Micros(long ticks) => ticks * 1_000_000 / Stopwatch.Frequency;

    private struct Row
    {
        public long Start;
        public long End;
        public long Allocated;
        public long CpuTicks;
        public long ThreadCpu;
        public bool Drawn;
    }
}
