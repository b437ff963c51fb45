namespace Tessera.Scores.Verification;

/// <summary>Wakes this instance's idle workers when it queues a game; work queued elsewhere is found by polling.</summary>
public sealed class VerificationSignal
{
    private readonly SemaphoreSlim _queued = new(0, int.MaxValue);

    public void Queued() => _queued.Release();

    /// <summary>Waits for a queued game or <paramref name="poll"/>, whichever comes first.</summary>
    public async Task WaitAsync(TimeSpan poll, CancellationToken cancel)
    {
        try
        {
            await _queued.WaitAsync(poll, cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Stopping: the caller's loop sees the token.
        }
    }
}
