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
/// must end in it; the score is then the board's score at that end. A run's end settles its running clears, as the
/// game's quit does: every session but the last is settled before its records are handed on, and the last one's
/// score counts as it stands or, when that is not the claim, settled (a best reported as the run quit).
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <summary>Frames between looks at the clock and at the server stopping.</summary>
    private const int CheckEvery = 256;

    // What the chain hands from one session to the next: everything the game plays from.
    private static readonly string[] CarriedKeys = [GameManager.SaveGameKey, GameIds.Key];

    private static readonly CommandLineOptions Headless = HeadlessOptions();

    /// <summary>The game plays today's rules only, so a replay of any other is not a proof here.</summary>
    public IReadOnlyCollection<int> RulesVersions => [GameRules.Version];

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

            var manager = session.Game.Manager;
            if (i < sessions.Count - 1)
            {
                manager.SettleClears();
                carried = Carried(session);
                continue;
            }

            if (manager.GameIdOf(game.Board) != game.GameId)
            {
                return ReplayOutcome.Refused($"the replay does not end in game {game.GameId} of board {game.Board}");
            }

            if (manager.score[game.Board] != game.ClaimedScore)
            {
                manager.SettleClears();
            }

            return ReplayOutcome.Scored(manager.score[game.Board]);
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
                // The reader refuses rules newer than its own as it would any bad line; that one has a reason of its own.
                return Refuse(RulesProblem(RulesLine(game.Replay[i]), name) ?? $"{name} of the replay cannot be read: {error}");
            }

            if (RulesProblem(replay!.Rules, name) is { } rules)
            {
                return Refuse(rules);
            }

            if (replay.EndFrame is not { } end)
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

    /// <summary>Why a session's rules are not today's; null when they are.</summary>
    private static string? RulesProblem(int? rules, string name) => rules switch
    {
        GameRules.Version => null,
        null => $"{name} of the replay names no rules; this server plays rules {GameRules.Version}: update the game",
        < GameRules.Version => $"{name} of the replay was played under rules {rules}; this server plays rules {GameRules.Version}: update the game",
        _ => $"{name} of the replay was played under rules {rules}, newer than this server's {GameRules.Version}: the server is to be updated",
    };

    /// <summary>The version a session's <c>rules N</c> line names, for one the reader would not take; today's when there is none, so the reader's own error stands.</summary>
    private static int? RulesLine(string session)
    {
        foreach (var line in session.AsSpan().EnumerateLines())
        {
            var trimmed = line.Trim();
            if (trimmed.Length > 0 && char.IsAsciiDigit(trimmed[0]))
            {
                // The events have begun: the header lines are behind.
                break;
            }

            var word = Host.Replays.Replay.RulesWord;
            if (trimmed.StartsWith(word + " ", StringComparison.Ordinal)
                && int.TryParse(trimmed[(word.Length + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            {
                return version;
            }
        }

        return GameRules.Version;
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
