namespace Tessera.Bench;

/// <summary>
/// CPU of an idle window: tessera with a dealt board and nothing moving, from 4 s to 12 s after its first frame,
/// as a share of one core (all its threads, the software renderer's included). The empty app, which draws a new
/// frame every time, is shown beside it for scale.
/// </summary>
internal static class IdleWindowBench
{
    private const double SettleSeconds = 4;
    private const double MeasureSeconds = 8;

    public static void Run()
    {
        Console.WriteLine($"idle window CPU over {MeasureSeconds:F0} s, share of one core");
        var root = Path.Combine(Path.GetTempPath(), "tessera-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var empty = Measure(ReferencePaths.EmptyApp, [], Path.Combine(root, "cache"));
            var tessera = Measure(ReferencePaths.Tessera, ["--size", "540x960", "--data-dir", Path.Combine(root, "data")], Path.Combine(root, "cache"));
            Console.WriteLine($"  empty app (redraws every frame): {empty * 100,6:F1}% of a core");
            Console.WriteLine($"  tessera, idle board:             {tessera * 100,6:F1}% of a core (goal under 3%)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static double Measure(string dll, string[] args, string cacheHome)
    {
        using var run = new ChildRun(dll, args, cacheHome);
        run.WaitFirstFrame();
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var before = run.CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        var after = run.CpuSeconds();
        return (after - before) / MeasureSeconds;
    }
}
