using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Tessera.Flow;
using Tessera.Host.Replays;
using Tessera.Online;

namespace Tessera.Host.Online;

/// <summary>
/// The game's side of the world's boards. The run is recorded from its first frame; a new best is offered with the
/// proof of its game (the runs before this one that the game spans, and this run so far) and waits in the outbox
/// table of the game's file until the server takes or refuses it, retried with a growing pause while it cannot be
/// reached. Everything but taking the copy of the run happens on a worker thread, so no frame waits for the disk or
/// the network. At the end the finished run is kept for the games it leaves under way.
/// </summary>
public sealed class OnlineScores : IDisposable
{
    private static readonly TimeSpan FinishLimit = TimeSpan.FromSeconds(2);

    private readonly string _server;
    private readonly string _databasePath;
    private readonly PlayerKey _key;
    private readonly string _name;
    private readonly Action<string> _log;
    private readonly Action<string> _trace;
    private readonly Func<DateTime> _utcNow;
    private readonly OnlineTiming _timing;
    private readonly StringWriter _text = new();
    private readonly string? _startSave;
    private readonly string? _startIds;
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _http;
    private readonly Task _worker;
    private long _playerId;

    /// <param name="startingRecords">The store's records as the run starts, written into the recording.</param>
    /// <param name="log">Told what goes wrong.</param>
    /// <param name="trace">Told what is sent and answered, routine lines that need not reach the terminal.</param>
    public OnlineScores(string server, string databasePath, PlayerKey key, string name, int seed, int mode,
        IReadOnlyList<KeyValuePair<string, string>> startingRecords, bool houseAdvertising, bool liftPiece, Action<string> log,
        Action<string>? trace = null, Func<DateTime>? utcNow = null, OnlineTiming? timing = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(startingRecords);
        _server = server;
        _databasePath = databasePath;
        _key = key;
        _name = PlayerNames.Problem(name) is null ? name : "Player";
        _log = log;
        _trace = trace ?? log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _timing = timing ?? OnlineTiming.Default;
        _startSave = GameStart.Record(startingRecords, GameManager.SaveGameKey);
        _startIds = GameStart.Record(startingRecords, GameIds.Key);
        Recorder = new ReplayRecorder(_text, seed, mode, startingRecords, log, houseAdvertising, liftPiece);
        _http = new HttpClient { BaseAddress = new Uri(server.EndsWith('/') ? server : server + "/"), Timeout = _timing.RequestLimit };
        Client = new ScoreClient(_http);
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>Records the run; the input door tells it every input.</summary>
    public ReplayRecorder Recorder { get; }

    public ScoreClient Client { get; }

    /// <summary>The player's id on the server once known (registered now or in an earlier run); 0 before.</summary>
    public long PlayerId => Interlocked.Read(ref _playerId);

    /// <summary>Games sent and answered, refused or still waiting, for tests and the log.</summary>
    public event Action<string>? Sent;

    /// <summary>
    /// A new best on <paramref name="board"/>, inside the frame <paramref name="frame"/>: a copy of the run up to
    /// that frame is taken here, the rest is done on the worker.
    /// </summary>
    public void Offer(int board, long gameId, long score, long frame)
    {
        Recorder.WriteThrough(frame);
        var run = string.Concat(_text.ToString(), frame.ToString(System.Globalization.CultureInfo.InvariantCulture), " end\n");
        _work.Writer.TryWrite(new Work(board, gameId, score, run, null));
    }

    /// <summary>Closes the recording at the run's last frame and keeps it with what the run ended with; then stops the worker.</summary>
    public void Finish(long lastFrame, string? endSave, string? endIds)
    {
        Recorder.Finish(lastFrame);
        var run = new RunRecord(0, _text.ToString(), _startIds, _startSave, RunRecord.Digest(_startSave, _startIds), RunRecord.Digest(endSave, endIds));
        _work.Writer.TryWrite(new Work(0, 0, 0, null, run, endIds));
        _work.Writer.TryComplete();
    }

    public void Dispose()
    {
        _work.Writer.TryComplete();
        // A request under way is given up at once (what it carried waits in the outbox for the next run); the
        // worker then writes the finished run and stops.
        _stop.Cancel();
        try
        {
            if (!_worker.Wait(FinishLimit))
            {
                _log("Online: the outbox was still busy at the end; the run's recording may be missing at the next start");
            }
        }
        catch (AggregateException)
        {
            // Reported by the worker itself.
        }

        _http.Dispose();
        _stop.Dispose();
        Recorder.Dispose();
    }

    private async Task WorkAsync()
    {
        OnlineStore? store = null;
        try
        {
            store = OnlineStore.Open(_databasePath);
            Interlocked.Exchange(ref _playerId, store.PlayerId(_server) ?? 0);
            var reader = _work.Reader;
            while (true)
            {
                while (reader.TryRead(out var work))
                {
                    Take(store, work);
                }

                if (reader.Completion.IsCompleted)
                {
                    return;
                }

                var wait = await SendDueAsync(store);
                using var pause = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                pause.CancelAfter(wait);
                try
                {
                    await reader.WaitToReadAsync(pause.Token);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    // Time to look at the outbox again.
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested && store is not null)
        {
            // Quitting: what waits stays in the outbox, and the finished run is still kept.
            while (_work.Reader.TryRead(out var work))
            {
                Take(store, work);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log($"Online: the outbox cannot be used ({e.Message}); no game is sent in this run");
        }
        finally
        {
            store?.Dispose();
        }
    }

    private void Take(OnlineStore store, Work work)
    {
        if (work.Finished is { } finished)
        {
            store.AddRun(finished);
            Prune(store, work.EndIds);
            return;
        }

        var runs = new List<RunRecord>(store.Runs())
        {
            new(long.MaxValue, work.Run!, _startIds, _startSave, RunRecord.Digest(_startSave, _startIds), ""),
        };
        if (RunChain.Start(runs, work.Board, work.GameId) is not { } first)
        {
            _log($"Online: game {work.GameId} of board {work.Board} began before the runs kept, so its score {work.Score} cannot be proven and is not sent");
            return;
        }

        var proof = new List<string>(runs.Count - first);
        for (var i = first; i < runs.Count; i++)
        {
            proof.Add(runs[i].Replay);
        }

        store.Queue(_server, work.Board, work.GameId, work.Score, proof, _utcNow());
    }

    /// <summary>Drops the runs that no board's game under way at the end of the newest run needs, and any past the most kept.</summary>
    private static void Prune(OnlineStore store, string? endIds)
    {
        var runs = store.Runs();
        if (runs.Count == 0)
        {
            return;
        }

        var keepFrom = runs[^1].Id;
        for (var board = 0; board < Tessera.Online.Boards.Count; board++)
        {
            var game = endIds is null ? GameIds.First : GameStart.StoredId(endIds, board) ?? GameIds.First;
            if (RunChain.Start(runs, board, game) is { } first)
            {
                keepFrom = Math.Min(keepFrom, runs[first].Id);
            }
        }

        if (runs.Count > OnlineStore.MaxRuns)
        {
            keepFrom = Math.Max(keepFrom, runs[^OnlineStore.MaxRuns].Id);
        }

        store.DropRunsBefore(keepFrom);
    }

    /// <returns>How long to wait before looking again.</returns>
    private async Task<TimeSpan> SendDueAsync(OnlineStore store)
    {
        while (store.Next(_server) is var (entry, due))
        {
            var now = _utcNow();
            if (due > now)
            {
                return due - now;
            }

            if (PlayerId == 0 && !await RegisterAsync(store))
            {
                store.Postpone(entry.Id, now + _timing.Backoff(entry.Attempts));
                continue;
            }

            var reply = await Client.SubmitAsync(PlayerId, _key, entry.Board, entry.GameId, entry.Score, entry.Replay, _stop.Token);
            switch (reply.Answer)
            {
                case Answer.Taken:
                    store.Delivered(entry.Id);
                    Tell($"Online: game {entry.GameId} of board {entry.Board} with {entry.Score} points was sent (submission {reply.Value?.SubmissionId})");
                    break;
                case Answer.Refused:
                    store.Delivered(entry.Id);
                    Tell($"Online: game {entry.GameId} of board {entry.Board} with {entry.Score} points was refused: {reply.Reason}");
                    break;
                default:
                    var pause = _timing.Backoff(entry.Attempts);
                    store.Postpone(entry.Id, now + pause);
                    if (entry.Attempts == 0)
                    {
                        Tell($"Online: the score server cannot be reached ({reply.Reason}); game {entry.GameId} of board {entry.Board} waits in the outbox");
                    }

                    break;
            }
        }

        return _timing.LastRetry;
    }

    private async Task<bool> RegisterAsync(OnlineStore store)
    {
        var reply = await Client.RegisterAsync(_key, _name, _stop.Token);
        if (reply.Answer != Answer.Taken || reply.Value is not { } player)
        {
            if (reply.Answer == Answer.Refused)
            {
                _log($"Online: the score server refused the player {_name}: {reply.Reason}");
            }

            return false;
        }

        store.SetPlayer(_server, player.PlayerId, player.Name);
        Interlocked.Exchange(ref _playerId, player.PlayerId);
        return true;
    }

    private void Tell(string line)
    {
        _trace(line);
        Sent?.Invoke(line);
    }

    private sealed record Work(int Board, long GameId, long Score, string? Run, RunRecord? Finished, string? EndIds = null);
}
