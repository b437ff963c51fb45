namespace Tessera.Bench;

/// <summary>Threads of the benchmark's own that keep cores busy while the apps start, as a busy machine would.</summary>
internal sealed class LoadThreads : IDisposable
{
    private readonly Thread[] _threads;
    private volatile bool _stop;

    public LoadThreads(int count)
    {
        _threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = "load " + i };
            _threads[i].Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
    }

    private void Spin()
    {
        ulong x = 1;
        while (!_stop)
        {
            for (int i = 0; i < 100_000; i++)
                x = (x * 6364136223846793005UL) + 1442695040888963407UL;
        }
        GC.KeepAlive(x);
    }
}
