/*
 * Plays the real game through PlayedGames, submits the recorded replays and checks the server's
 * verdict on each. Runs on the same data folder continue the same games, which gives the tests
 * both a true chain of sessions and pieces to forge from. Settled submits a replay, expects it to
 * be queued and returns the verdict, so a forgery is judged by the verification worker and not by
 * the submit call. Replace edits a recording and fails if the text to change is missing. The
 * expected reasons are compared word for word, except where the forged score cannot be known
 * beforehand.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Tessera.Online;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>Games of the real game, played by its built-in player, replayed by the server: accepted when true, refused when forged.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RealGameTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output), IDisposable
{
    /// <summary>
    /// PlayedGames writes its recording beside the data folder, not in it. With the data in a
    /// subfolder of this one, recordings left by a failed run are deleted here too.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-played-").FullName;

    [PostgresFact]
    public async Task A_real_game_is_accepted_and_ranked()
    {
        var watch = Stopwatch.StartNew();
        var played = PlayedGames.Play(Path.Combine(_folder, "data"), seed: 7, frames: 3000, mode: 0);
        Output.WriteLine($"played in {watch.ElapsedMilliseconds} ms: scores {string.Join(",", played.Scores)} ids {string.Join(",", played.GameIds)}");
        var player = await Server.RegisterAsync("Ada");
        // Scores and GameIds are indexed by board, so index 0 goes with the board 0 that was
        // submitted and the mode 0 that was played.
        var answer = await Server.SubmitAsync(player, 0, played.GameIds[0], played.Scores[0], [played.Replay]);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        watch.Restart();
        var status = await Server.SettledAsync((await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!.SubmissionId);
        Output.WriteLine($"verified in {watch.ElapsedMilliseconds} ms");
        Assert.Equal(SubmissionStates.Accepted, status.Status);
        // Rules out a run that scored nothing, where a claim of 0 would be accepted without
        // showing much.
        Assert.True(played.Scores[0] > 0);
        var top = (await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(0, 10)))!;
        Assert.Equal([("Ada", played.Scores[0])], top.Rows.Select(r => (r.Name, r.Score)));
    }

    [PostgresFact]
    public async Task A_game_over_several_runs_is_checked_as_a_chain()
    {
        var data = Path.Combine(_folder, "data");
        var first = PlayedGames.Play(data, seed: 11, frames: 1500, mode: 4);
        // No mode is given, so the run carries on with the board 4 game from the same folder. The
        // seed differs, yet the three recordings still form one game.
        var second = PlayedGames.Play(data, seed: 12, frames: 1500);
        var third = PlayedGames.Play(data, seed: 13, frames: 1500);
        Output.WriteLine($"scores {string.Join(",", third.Scores)} ids {string.Join(",", third.GameIds)}");
        var board = 4;
        var game = third.GameIds[board];
        // The score is the one after the third run, since the chain is judged by where its last
        // session ends.
        var score = third.Scores[board];
        var player = await Server.RegisterAsync("Ada");
        Assert.Equal(SubmissionStates.Accepted, (await Settled(player, board, game, score, [first.Replay, second.Replay, third.Replay])).Status);

        // The middle run left out, or the runs out of order: each run must start where the one before ended.
        var gap = await Settled(player, board, game, score + 1, [first.Replay, third.Replay]);
        // The claim is raised by 1 here and by 2 below because the game already has an accepted
        // score, and a claim that does not beat it could be turned away with 409 before any
        // replay. The reported reason is the broken chain, not the wrong score, so the chain is
        // checked first.
        Assert.Equal("session 2 of the replay does not start where session 1 ended", gap.Reason);
        var swapped = await Settled(player, board, game, score + 2, [first.Replay, third.Replay, second.Replay]);
        // Session numbers count positions in the submitted list from 1: here the third run sits in
        // position 2, as it did with the middle run left out.
        Assert.Equal("session 2 of the replay does not start where session 1 ended", swapped.Reason);
    }

    [PostgresFact]
    public async Task Forged_games_are_refused_with_a_reason()
    {
        var data = Path.Combine(_folder, "data");
        var first = PlayedGames.Play(data, seed: 21, frames: 2400, mode: 1);
        var later = PlayedGames.Play(data, seed: 22, frames: 2400);
        const int board = 1;
        var game = first.GameIds[board];
        var score = first.Scores[board];
        // With a score of 0 an altered replay that also scores nothing would match its claim, and
        // the forgeries below would prove nothing.
        Assert.True(score > 0, "the built-in player scored nothing");
        var player = await Server.RegisterAsync("Mallory");

        // A score the replay does not reach.
        Assert.Equal($"the replay scores {score}, not the {score + 40} claimed", (await Settled(player, board, game, score + 40, [first.Replay])).Reason);

        // Another seed deals other pieces: the same moves no longer make the same game.
        var reseeded = Replace(first.Replay, "seed 21\n", "seed 9\n");
        // Only the start of the reason is compared, because what the old moves score with other
        // pieces is not known beforehand.
        Assert.StartsWith("the replay scores ", (await Settled(player, board, game, score, [reseeded])).Reason);

        // An edited replay: a drop taken out of the middle.
        var lines = first.Replay.Split('\n').ToList();
        // Searches from the middle line onwards. If no release is found the index is -1 and
        // RemoveAt throws, so the test cannot go on with an unedited replay.
        var release = lines.FindIndex(lines.Count / 2, l => l.Contains(" release ", StringComparison.Ordinal));
        lines.RemoveAt(release);
        Assert.StartsWith("the replay scores ", (await Settled(player, board, game, score, [string.Join('\n', lines)])).Reason);

        // A later run alone: it starts with the game already under way.
        Assert.Equal($"the replay does not start at the start of game {game}: its starting record holds that game already under way",
            (await Settled(player, board, game, later.Scores[board], [later.Replay])).Reason);

        // A claim for a game the replay never reaches.
        Assert.Equal($"the replay does not end in game {game + 5} of board {board}", (await Settled(player, board, game + 5, score, [first.Replay])).Reason);
        // A stored record is inserted right after the header, giving each of the five boards game
        // id 2. A claim for game 1 then lies before the point where the replay starts.
        Assert.Equal("the replay starts after game 1 of this board: its record already holds game 2",
            (await Settled(player, 1, 1, 0, [Replace(first.Replay, "tessera-replay 1\n", "tessera-replay 1\nstore GameIds [2,2,2,2,2]\n")])).Reason);

        // Text that is not a replay, and a replay cut before its end line.
        Assert.StartsWith("session 1 of the replay cannot be read: ", (await Settled(player, board, game, score, ["not a replay"])).Reason);
        // Drops the last line: TrimEnd removes the final newline, and the cut is made at the
        // newline before the last line, so "a\nend\n" becomes "a".
        var cut = first.Replay[..first.Replay.TrimEnd().LastIndexOf('\n')];
        Assert.Equal("session 1 of the replay has no end line, so where it stopped is not known", (await Settled(player, board, game, score, [cut])).Reason);

        // Only today's rules are played here.
        var rules = $"rules {Tessera.Flow.GameRules.Version}\n";
        // The version is read from GameRules, so the test follows it. Rules 1 counts as older only
        // while that version is above 1, and the 99 below as newer only while it is under 99.
        Assert.Equal($"session 1 of the replay was played under rules 1; this server plays rules {Tessera.Flow.GameRules.Version}: update the game",
            (await Settled(player, board, game, score, [Replace(first.Replay, rules, "rules 1\n")])).Reason);
        // The searched text includes its newline, so the whole line goes and no blank one is left
        // behind.
        Assert.Equal($"session 1 of the replay names no rules; this server plays rules {Tessera.Flow.GameRules.Version}: update the game",
            (await Settled(player, board, game, score, [Replace(first.Replay, rules, "")])).Reason);
        Assert.Equal($"session 1 of the replay was played under rules 99, newer than this server's {Tessera.Flow.GameRules.Version}: the server is to be updated",
            (await Settled(player, board, game, score, [Replace(first.Replay, rules, "rules 99\n")])).Reason);

        // Nothing forged was ranked.
        Assert.Empty((await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(board, 10)))!.Rows);
    }

    /// <summary>
    /// The 202 check means that even text that is no replay gets a submission id and a later
    /// verdict. A refused text may be sent again: the unedited first replay passes through here
    /// twice, for two different claims.
    /// </summary>
    private async Task<SubmissionStatus> Settled(TestPlayer player, int board, long game, long score, IReadOnlyList<string> replay)
    {
        var answer = await Server.SubmitAsync(player, board, game, score, replay);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var status = await Server.SettledAsync((await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!.SubmissionId);
        Output.WriteLine($"{status.Status}: {status.Reason}");
        return status;
    }

    /// <summary>
    /// Without the check, a changed recording format would leave the replay as it was, and the test
    /// would submit a true game as a forged one.
    /// </summary>
    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text, StringComparison.Ordinal);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
