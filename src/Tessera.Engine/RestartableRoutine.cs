namespace Tessera.Engine;

/// <summary>
/// A sequence made once and started again as often as needed, so effects that run every clear allocate nothing.
/// Each move calls the step function with the step's number (0 after a restart); the step does its work and
/// returns the wait before the next step, or null when the routine is done. Keep the routine's own state in the
/// owner and reset it in step 0.
/// </summary>
public sealed class RestartableRoutine : IEnumerator<Wait>
{
    private readonly Func<int, Wait?> _step;
    private int _next;

    public RestartableRoutine(Func<int, Wait?> step) => _step = step;

    /// <summary>A wait is pending: the routine has been started and its last step asked to go on.</summary>
    public bool Busy { get; private set; }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Starts from step 0 again; hand the result to StartSequence.</summary>
    public RestartableRoutine Restart()
    {
        _next = 0;
        Busy = true;
        return this;
    }

    /// <summary>A step is running now (a routine picked from several must not be taken from inside its own step).</summary>
    public bool Stepping { get; private set; }

    public bool MoveNext()
    {
        // Not busy while a step works: a step that starts the routine again gets it from the top.
        Busy = false;
        Stepping = true;
        Wait? next;
        try
        {
            next = _step(_next++);
        }
        finally
        {
            Stepping = false;
        }
        if (next is not { } wait)
            return false;
        Current = wait;
        Busy = true;
        return true;
    }

    public void Reset() => _next = 0;

    // The scheduler disposes a finished routine after it may already have been restarted; nothing to release.
    public void Dispose()
    {
    }
}
