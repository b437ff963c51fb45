using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Online;
using Tessera.Host.Replays;
using Tessera.Platform;

namespace Tessera.Scores.Verification;

/// <summary>
/// Replays a game with the game itself, headless: each session of the chain in a fresh temporary data folder, fed
/// its recorded inputs on the frame clock until its recorded end. Each session after the first must start from the
/// very records the one before it ended with, the first must start no later than the claimed game, and the last
/// must end in it; the score is then the board's score at that end.
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <summary>Frames between looks at the clock and at the server stopping.</summary>
    private const int CheckEvery = 256;

    // What the chain hands from one session to the next: everything the game plays from.
    private static readonly string[] CarriedKeys = [GameManager.SaveGameKey, GameIds.Key];

    private static readonly CommandLineOptions Headless = HeadlessOptions();

    public IReadOnlyCollection<int> RulesVersions => [1];

    public ReplayOutcome Replay(ClaimedGame game, VerificationLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(limits);
        var (sessions, unreadable) = Read(game, limits);
        if (sessions is null)
        {
            return ReplayOutcome.Refused(unreadable!);
        }

        if (GameStart.Problem(sessions[0].Store, game.Board, game.GameId) is { } start)
        {
            return ReplayOutcome.Refused(start);
        }

        var clock = Stopwatch.StartNew();
        string?[]? carried = null;
        for (var i = 0; i < sessions.Count; i++)
        {
            var replay = sessions[i];
            if (carried is not null && !StartsFrom(replay, carried))
            {
                return ReplayOutcome.Refused($"session {i + 1} of the replay does not start where session {i} ended");
            }

            using var session = GameSession.Start(Headless, replay, new GameSettings());
            var frames = 0;
            while (!session.IsOver)
            {
                session.Step();
                if (++frames % CheckEvery == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (clock.Elapsed > limits.WallTime)
                    {
                        return ReplayOutcome.Refused($"the replay took longer than {limits.WallTime.TotalSeconds:0} s to verify");
                    }
                }
            }

            carried = Carried(session);
            if (i == sessions.Count - 1)
            {
                var manager = session.Game.Manager;
                return manager.GameIdOf(game.Board) == game.GameId
                    ? ReplayOutcome.Scored(manager.score[game.Board])
                    : ReplayOutcome.Refused($"the replay does not end in game {game.GameId} of board {game.Board}");
            }
        }

        return ReplayOutcome.Refused("the replay is empty");
    }

    /// <summary>Every session parsed and its frames counted before any runs; or why the replay is refused.</summary>
    private static (List<Replay>? Sessions, string? Refusal) Read(ClaimedGame game, VerificationLimits limits)
    {
        var sessions = new List<Replay>(game.Replay.Count);
        long bytes = 0;
        long frames = 0;
        for (var i = 0; i < game.Replay.Count; i++)
        {
            var text = Encoding.UTF8.GetBytes(game.Replay[i]);
            bytes += text.Length;
            if (bytes > limits.MaxReplayBytes)
            {
                return Refuse($"the replay is larger than {limits.MaxReplayBytes} bytes");
            }

            var name = string.Create(CultureInfo.InvariantCulture, $"session {i + 1}");
            if (!ReplayReader.TryParse(text, name, out var replay, out var error))
            {
                return Refuse($"{name} of the replay cannot be read: {error}");
            }

            if (replay!.EndFrame is not { } end)
            {
                return Refuse($"{name} of the replay has no end line, so where it stopped is not known");
            }

            frames += end + 1;
            if (frames > limits.MaxFrames)
            {
                return Refuse($"the replay runs more than {limits.MaxFrames} frames");
            }

            sessions.Add(replay);
        }

        return (sessions, null);

        static (List<Replay>?, string?) Refuse(string reason) => (null, reason);
    }

    private static string?[] Carried(GameSession session)
    {
        var values = new string?[CarriedKeys.Length];
        for (var k = 0; k < CarriedKeys.Length; k++)
        {
            values[k] = session.Store.Get(CarriedKeys[k]);
        }

        return values;
    }

    private static bool StartsFrom(Replay replay, string?[] carried)
    {
        for (var k = 0; k < CarriedKeys.Length; k++)
        {
            if (!string.Equals(GameStart.Record(replay.Store, CarriedKeys[k]), carried[k], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static CommandLineOptions HeadlessOptions()
    {
        if (!CommandLineOptions.TryParse(["--headless"], out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        return options;
    }
}
