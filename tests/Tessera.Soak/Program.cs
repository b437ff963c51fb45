using System.Diagnostics;
using System.Globalization;
using Tessera.Board;
using Tessera.Content;
using Tessera.Engine;
using Tessera.Host.Platform;
using Tessera.Host.Storage;
using Tessera.Platform;

// Usage: Tessera.Soak [--frames N] [--modes 0,1,2,3,4] [--restart-every N]
// Runs the built-in player on each board for N frames (default 1000000), checks the invariants after every frame,
// the settled ones (with a restart from the store) at the first settled frame after every restart interval, and
// reports the scene's objects and the memory at the end. Exit code 1 at the first broken invariant.
long frames = 1_000_000;
long restartEvery = 20_000;
var modes = new List<int> { 0, 1, 2, 3, 4 };
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length:
            frames = long.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--restart-every" when i + 1 < args.Length:
            restartEvery = long.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--modes" when i + 1 < args.Length:
            modes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
            break;
        default:
            Console.Error.WriteLine($"Tessera.Soak: unknown option '{args[i]}'; usage: Tessera.Soak [--frames N] [--modes 0,1,2,3,4] [--restart-every N]");
            return 2;
    }
}

Console.WriteLine("mode  frames  placed  saves  settled-checks  score  high  objects  behaviours  lights+circles  managed-MB  peak-working-set-MB  seconds");
foreach (int mode in modes)
{
    var result = Soak.Run(mode, frames, restartEvery);
    if (result != null)
    {
        Console.Error.WriteLine($"mode {mode}: {result}");
        return 1;
    }
}
return 0;

internal static class Soak
{
    /// <summary>Runs one board; null when every invariant held, else the first fault with its frame.</summary>
    public static string? Run(int mode, long frames, long restartEvery)
    {
        var store = new MemoryStore();
        var platform = new PlatformServices(store, new SystemTextJson(), new SeededRandom(1000 + mode), new StillDevice(), new SilentLog());
        var game = TesseraGame.Create(platform, new FrameClock(60), mode);
        var host = new HeadlessHost(game.Scene);
        var player = game.AddAutoPlayer(fast: true);
        var invariants = new GameInvariants(game.Manager, game.Scene, store);
        var clock = Stopwatch.StartNew();
        long nextSettledCheck = restartEvery;
        int settledChecks = 0;
        for (long f = 1; f <= frames; f++)
        {
            host.Step();
            var faults = invariants.Check();
            if (faults.Count == 0 && f >= nextSettledCheck && invariants.IsSettled)
            {
                faults = invariants.CheckSettled(restart: true);
                settledChecks++;
                nextSettledCheck = f + restartEvery;
            }
            if (faults.Count > 0)
                return $"frame {f}: {string.Join("; ", faults)}";
        }
        double seconds = clock.Elapsed.TotalSeconds;

        var m = game.Manager;
        int objects = CountObjects(game.Scene.Root);
        var effects = m.Effects;
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{BoardModes.Names[mode],-8}  {frames}  {player.Placed}  {store.Sets}  {settledChecks}  {m.score[mode]}  {m.HighScoreOf(mode)}  {objects}  {game.Scene.BehaviourCount}  {effects.Lights.Created}+{effects.Circles.Created}  {managed / 1048576.0:F1}  {peak / 1048576.0:F1}  {seconds:F0}"));
        return null;
    }

    private static int CountObjects(SceneObject obj)
    {
        int count = 1;
        foreach (var child in obj.Children)
            count += CountObjects(child);
        return count;
    }
}
