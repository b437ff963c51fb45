using Tessera.Host.Input;

namespace Tessera.Host.Replays;

/// <summary>Feeds a replay's events through the input door at their frames, before the scene runs each frame.</summary>
public sealed class ReplayPlayer
{
    private readonly IReadOnlyList<ReplayEvent> _events;
    private int _next;

    public ReplayPlayer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        _events = replay.Events;
    }

    /// <summary>Every event has been fed.</summary>
    public bool AllFed => _next >= _events.Count;

    /// <summary>Delivers the events of <paramref name="frame"/>, the frame about to run.</summary>
    public void Feed(long frame, HostInputRouter input)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            input.DeliverScripted(_events[_next].Input);
            _next++;
        }
    }
}
