/*
 * Collects request durations from concurrent tasks in one shared list behind a lock, and answers
 * percentiles from a sorted copy of it.
 */
namespace Tessera.ScoresLoad;

/// <summary>Request times in milliseconds, kept per thread and merged at the end.</summary>
public sealed class Latencies
{
    private readonly List<double> _times = [];
    private readonly Lock _gate = new();

    public void Add(TimeSpan time)
    {
        lock (_gate)
        {
            _times.Add(time.TotalMilliseconds);
        }
    }

    public int Count => _times.Count;

    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_times.Count == 0)
            {
                return double.NaN;
            }

            var sorted = _times.ToArray();
            Array.Sort(sorted);
            // Nearest rank: p50 of 5 samples gives ceil(2.5) - 1 = index 2; the clamp keeps p = 0
            // at index 0.
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}
