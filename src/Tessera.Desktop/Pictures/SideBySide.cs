namespace Tessera.Desktop.Pictures;

/// <summary>
/// Runs a body for each index on a few pool threads, each taking the next index as it finishes one, so long items
/// started first do not hold back the rest. For the start's picture work: the parallel library's partitioned
/// loops compile a good deal of generic code on first use, paid before the first frame.
/// </summary>
internal static class SideBySide
{
    public static void For(int count, int workers, Action<int> body)
    {
        var next = -1;
        void Work()
        {
            for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                body(i);
            }
        }

        var helpers = new Task[Math.Max(0, Math.Min(workers, count) - 1)];
        for (var k = 0; k < helpers.Length; k++)
        {
            helpers[k] = Task.Run(Work);
        }

        // The calling thread works too, rather than only waiting.
        Work();
        Task.WaitAll(helpers);
    }
}
