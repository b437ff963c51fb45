using System.Globalization;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Platform;

namespace Tessera.ScoresLoad;

/// <summary>A real game to submit: one recorded run of the built-in player and what it claims.</summary>
public sealed record RecordedGame(int Board, long GameId, long Score, string Replay, long Frames);

public static class RecordedGames
{
    /// <summary>Plays <paramref name="count"/> games headless, each a run of <paramref name="frames"/> frames on its own seed and board.</summary>
    public static IReadOnlyList<RecordedGame> Play(int count, int frames, string folder)
    {
        var games = new RecordedGame[count];
        Parallel.For(0, count, i => games[i] = PlayOne(i, frames, Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture))));
        return games;
    }

    private static RecordedGame PlayOne(int index, int frames, string folder)
    {
        var board = index % 5;
        var recording = folder + ".replay";
        string[] args =
        [
            "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", (1000 + index).ToString(CultureInfo.InvariantCulture),
            "--mode", board.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--record", recording,
        ];
        if (!CommandLineOptions.TryParse(args, out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        long score;
        long game;
        using (var session = GameSession.Start(options, settings: new GameSettings()))
        {
            while (!session.IsOver)
            {
                session.Step();
            }

            // The run's end settles its running clears, as the server's replay of it does.
            score = session.Game.Manager.SettledScoreOf(board);
            game = session.Game.Manager.GameIdOf(board);
        }

        return new RecordedGame(board, game, score, File.ReadAllText(recording), frames);
    }
}
