using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Storage;

namespace Tessera.StoreSoak;

/// <summary>
/// The kill test's second child: the real game, headless, its built-in player placing pieces and recording every
/// input, until it is killed. After each frame it prints "N busy" (a clear, a deal or lights still running) or
/// "N settled", so the test can kill it in the middle of a clear and knows the last frame it finished. From frame
/// PACE_FROM on it keeps a window's pace, 60 frames a second, so the writer behind it is as far behind as in play.
/// </summary>
internal static class PlayUntilKilled
{
    public static int Run(string dataFolder, string record, string seed, string mode, long paceFrom)
    {
        // Consent given, as a player who has played before: the built-in player plays at once.
        using (var store = new SqliteKeyValueStore(dataFolder))
        {
            if (!store.HasKey(GameManager.SavePolicyKey))
                store.Set(GameManager.SavePolicyKey, "{\"acceptancePolicy\":true}");
        }

        if (!CommandLineOptions.TryParse(["--headless", "--autoplay", "--frames", "100000000", "--data-dir", dataFolder, "--record", record, "--seed", seed, "--mode", mode],
                out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using var session = GameSession.Start(options);
        Console.WriteLine("ready");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long paced = 0;
        while (!session.IsOver)
        {
            if (session.Scene.Clock.Frame >= paceFrom)
            {
                // The frame's slot in a 60 Hz schedule that starts at the first paced frame.
                var due = TimeSpan.FromSeconds(paced++ / 60.0);
                if (paced == 1)
                    clock.Restart();
                else
                {
                    // Elapsed is read once: read twice, a busy machine can pass the due time between the reads.
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                        Thread.Sleep(wait);
                }
            }

            session.Step();
            Console.WriteLine(session.IsSettled() ? $"{session.Scene.Clock.Frame} settled" : $"{session.Scene.Clock.Frame} busy");
        }

        return 0;
    }
}
