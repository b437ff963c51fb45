namespace Tessera.Engine;

/// <summary>
/// Runs sequences: C# iterators yielding <see cref="Wait"/>s. The first step runs inside <see cref="Start"/>;
/// later steps run in the frame their wait ends. Sequences due in the same frame run in the order they were
/// started. A sequence ends with its last step or when its owner is destroyed.
/// </summary>
public sealed class SequenceScheduler
{
    private sealed class Running
    {
        public Behaviour Owner = null!;
        public IEnumerator<Wait> Routine = null!;
        public long DueFrame;
        public bool Done;
    }

    // Room for more sequences at once than the heaviest clear runs (its cells, walks and rings), made with the
    // scheduler, so a busier moment than any before does not allocate mid-play.
    private const int Room = 256;

    private readonly FrameClock _clock;
    private readonly List<Running> _running = new(Room);
    private readonly Stack<Running> _pool = new(Room);
    private bool _inPass;
    private bool _stoppedInPass;

    public SequenceScheduler(FrameClock clock)
    {
        _clock = clock;
        for (int i = 0; i < Room; i++)
            _pool.Push(new Running());
    }

    /// <summary>Sequences waiting for a later frame.</summary>
    public int Count => _running.Count;

    public void Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        if (owner.IsDestroyed)
            return;
        if (!routine.MoveNext())
            return;
        var r = _pool.Count > 0 ? _pool.Pop() : new Running();
        r.Owner = owner;
        r.Routine = routine;
        r.Done = false;
        r.DueFrame = DueAfter(routine.Current);
        _running.Add(r);
    }

    private long DueAfter(Wait wait)
    {
        long now = Math.Max(_clock.Frame, 0);
        return now + (wait.IsOneFrame ? 1 : _clock.FramesFor(wait.SecondsToWait));
    }

    /// <summary>Runs every step due in the current frame.</summary>
    internal void RunDue()
    {
        if (_running.Count == 0)
            return;
        long frame = _clock.Frame;
        // Steps may start new sequences; those are appended and due no earlier than the next frame.
        int count = _running.Count;
        bool anyDone = false;
        _inPass = true;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Done)
            {
                anyDone = true;
                continue;
            }
            if (r.Owner.IsDestroyed)
            {
                r.Done = true;
                anyDone = true;
                continue;
            }
            if (r.DueFrame > frame)
                continue;
            if (r.Routine.MoveNext())
            {
                r.DueFrame = DueAfter(r.Routine.Current);
            }
            else
            {
                r.Done = true;
                anyDone = true;
            }
        }
        _inPass = false;
        if (anyDone || _stoppedInPass)
            Compact();
        _stoppedInPass = false;
    }

    /// <summary>Ends every sequence of an owner, as its destruction would; used when a pooled object is put away.</summary>
    public void StopAll(Behaviour owner)
    {
        bool any = false;
        foreach (var r in _running)
        {
            if (ReferenceEquals(r.Owner, owner) && !r.Done)
            {
                r.Done = true;
                any = true;
            }
        }
        if (!any)
            return;
        if (_inPass)
            _stoppedInPass = true;
        else
            Compact();
    }

    /// <summary>Ends the sequences of destroyed owners.</summary>
    internal void DropDestroyed()
    {
        bool any = false;
        foreach (var r in _running)
        {
            if (r.Owner.IsDestroyed)
            {
                r.Done = true;
                any = true;
            }
        }
        if (any)
            Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.Done)
            {
                r.Routine.Dispose();
                r.Routine = null!;
                r.Owner = null!;
                _pool.Push(r);
                continue;
            }
            _running[write++] = r;
        }
        _running.RemoveRange(write, _running.Count - write);
    }
}
