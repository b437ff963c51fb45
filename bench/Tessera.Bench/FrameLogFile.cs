using System.Globalization;
using Tessera.Host.Diagnostics;

namespace Tessera.Bench;

/// <summary>One app's frame log (<see cref="FrameLog"/>) as read back: each frame's start, work time, bytes and CPU.</summary>
internal sealed class FrameLogFile
{
    public readonly record struct Frame(bool Drawn, long StartUs, long WorkUs, long Allocated, long CpuUs, long ThreadCpuUs);

    private FrameLogFile(List<Frame> frames) => Frames = frames;

    public List<Frame> Frames { get; }

    public static FrameLogFile Read(string path)
    {
        var lines = File.ReadAllLines(path);
        // The first version had no frame-thread CPU; its frames read as 0 there.
        if (lines.Length == 0 || (lines[0] != FrameLog.Header && lines[0] != "tessera-frame-log 1"))
            throw new InvalidDataException($"{path} is not a frame log");
        var frames = new List<Frame>(lines.Length);
        foreach (var line in lines.AsSpan(1))
        {
            if (line.StartsWith('#'))
                continue;
            var f = line.Split(' ');
            frames.Add(new Frame(f[0] == "1", Long(f[1]), Long(f[2]), Long(f[3]), Long(f[4]), f.Length > 5 ? Long(f[5]) : 0));
        }
        return new FrameLogFile(frames);
    }

    /// <summary>The frames after the first presented one (the start is measured apart), from index <paramref name="skip"/> of those on.</summary>
    public List<Frame> AfterFirstPresented(int skip = 0, int take = int.MaxValue)
    {
        int first = Frames.FindIndex(f => f.Drawn);
        return Frames.Skip(first + 1 + skip).Take(take).ToList();
    }

    /// <summary>Process CPU milliseconds per drawn frame over <paramref name="frames"/> (consecutive), and how many were drawn.</summary>
    public static (double CpuMs, int Drawn) CpuPerDrawnFrame(List<Frame> frames)
    {
        int drawn = frames.Count(f => f.Drawn);
        if (frames.Count < 2 || drawn == 0)
            return (double.NaN, drawn);
        // CPU is read as each frame begins: from the first frame's start to the last one's.
        int counted = frames.Take(frames.Count - 1).Count(f => f.Drawn);
        return ((frames[^1].CpuUs - frames[0].CpuUs) / 1000.0 / counted, drawn);
    }

    /// <summary>The work time (ms) of the frame at quantile <paramref name="q"/> of the drawn frames.</summary>
    public static double WorkQuantileMs(List<Frame> frames, double q, bool threadCpu = false)
    {
        var sorted = frames.Where(f => f.Drawn).Select(f => threadCpu ? f.ThreadCpuUs : f.WorkUs).Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] / 1000.0;
    }

    /// <summary>The longest wait between the starts of two frames in a row (ms): what a player sees as a hitch.</summary>
    public static double WorstGapMs(List<Frame> frames)
    {
        long worst = 0;
        for (int i = 1; i < frames.Count; i++)
            worst = Math.Max(worst, frames[i].StartUs - frames[i - 1].StartUs);
        return worst / 1000.0;
    }

    private static long Long(string text) => long.Parse(text, CultureInfo.InvariantCulture);
}
