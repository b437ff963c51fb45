using Microsoft.Extensions.Options;
using Npgsql;

namespace Tessera.Scores.Verification;

/// <summary>
/// This instance's verification workers: each takes a job from the shared queue, replays it on a thread of its
/// own (the replay is CPU work, so the pool is bounded by <see cref="VerificationOptions.Workers"/>), and settles
/// it. A database that stops answering is waited for with a growing pause; the lease covers the job meanwhile.
/// </summary>
public sealed class VerificationWorkers(VerificationQueue queue, IReplayVerifier verifier, VerificationSignal signal,
    IOptions<VerificationOptions> options, ILogger<VerificationWorkers> log) : BackgroundService
{
    private static readonly TimeSpan MaxPause = TimeSpan.FromSeconds(5);

    private readonly VerificationOptions _options = options.Value;

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[Math.Max(0, _options.Workers)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Factory.StartNew(() => Work(stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }

        return Task.WhenAll(workers);
    }

    private async Task Work(CancellationToken stop)
    {
        var lease = TimeSpan.FromSeconds(_options.LeaseSeconds);
        var poll = TimeSpan.FromSeconds(_options.PollSeconds);
        var pause = TimeSpan.FromMilliseconds(100);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = await queue.TakeAsync(lease, _options.MaxAttempts, stop);
                pause = TimeSpan.FromMilliseconds(100);
                if (job is null)
                {
                    await signal.WaitAsync(poll, stop);
                    continue;
                }

                await VerifyAsync(job, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (IsDatabaseDown(e))
            {
                log.LogWarning("Verification: the database does not answer ({Reason}); trying again in {Pause} ms", e.Message, (int)pause.TotalMilliseconds);
                await Pause(pause, stop);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxPause.Ticks));
            }
        }
    }

    private async Task VerifyAsync(LeasedJob job, CancellationToken stop)
    {
        var game = job.Game;
        var leaseEnds = DateTime.UtcNow + TimeSpan.FromSeconds(_options.LeaseSeconds);
        ReplayOutcome outcome;
        try
        {
            outcome = verifier.Replay(game, _options.Limits, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The lease runs out and another worker takes the job.
            throw;
        }
        catch (Exception e)
        {
            // The same replay fails the same way wherever it runs, so it is refused rather than taken again.
            log.LogError(e, "Verification: submission {Id} could not be replayed", game.SubmissionId);
            outcome = ReplayOutcome.Refused($"the replay could not be played ({e.GetType().Name})");
        }

        var (accepted, reason) = Verdict.Judge(game, outcome);
        var pause = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try
            {
                if (!await queue.SettleAsync(job, accepted, outcome.Score, reason, stop))
                {
                    log.LogWarning("Verification: submission {Id} was taken over before it was settled here", game.SubmissionId);
                }

                return;
            }
            catch (Exception e) when (IsDatabaseDown(e) && DateTime.UtcNow + pause < leaseEnds)
            {
                // The verdict is worth keeping: a restarted database is waited for while the lease lasts.
                await Pause(pause, stop);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxPause.Ticks));
            }
        }
    }

    internal static bool IsDatabaseDown(Exception e) =>
        e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException
        || (e is InvalidOperationException && e.InnerException is NpgsqlException);

    private static async Task Pause(TimeSpan pause, CancellationToken stop)
    {
        try
        {
            await Task.Delay(pause, stop);
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
