using System.Globalization;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Platform;

namespace Tessera.Scores.Tests;

/// <summary>A run of the real game, headless, played by its built-in player and recorded as a session replay.</summary>
/// <param name="Scores">Each board's score at the run's end.</param>
/// <param name="GameIds">Each board's game id at the run's end.</param>
public sealed record PlayedSession(string Replay, long[] Scores, long[] GameIds, int Mode);

public static class PlayedGames
{
    /// <summary>Runs the game on <paramref name="dataFolder"/> (a later call on the same folder continues the same games).</summary>
    public static PlayedSession Play(string dataFolder, int seed, int frames, int? mode = null)
    {
        var recording = Path.Combine(Path.GetDirectoryName(dataFolder)!, $"session-{Guid.NewGuid():N}.replay");
        var args = new List<string>
        {
            "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dataFolder, "--record", recording,
        };
        if (mode is { } m)
        {
            args.AddRange(["--mode", m.ToString(CultureInfo.InvariantCulture)]);
        }

        if (!CommandLineOptions.TryParse([.. args], out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        long[] scores;
        long[] ids;
        int played;
        using (var session = GameSession.Start(options, settings: new GameSettings()))
        {
            while (!session.IsOver)
            {
                session.Step();
            }

            var manager = session.Game.Manager;
            scores = [.. manager.score.Select(s => (long)s)];
            ids = [.. Enumerable.Range(0, 5).Select(manager.GameIdOf)];
            played = manager.gameMode;
        }

        var text = File.ReadAllText(recording);
        File.Delete(recording);
        return new PlayedSession(text, scores, ids, played);
    }
}
