namespace Tessera.Host.Diagnostics;

/// <summary>The process's peak resident memory, as the kernel counts it (VmHWM); 0 where /proc is missing.</summary>
public static class PeakMemory
{
    public static long Kilobytes()
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path))
        {
            return 0;
        }

        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                var digits = line.AsSpan(6).Trim().TrimEnd("kB").Trim();
                return long.TryParse(digits, out var kb) ? kb : 0;
            }
        }

        return 0;
    }
}
