using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>
/// The re-deals under way: each waits 0.15 s, takes the waiting pieces away and deals three new ones. Each is made
/// once and started again, its place kept by hand rather than in an iterator, so a re-deal allocates nothing
/// (FrameAllocationTests holds it); two presses within the wait run two at once.
/// </summary>
internal sealed class Redeals(GameManager manager)
{
    private readonly List<RestartableRoutine> _routines = new();
    private int _pending;

    /// <summary>A re-deal has been asked for and its pieces are not dealt yet.</summary>
    public bool Pending => _pending > 0;

    /// <summary>A re-deal's sequence: an idle one started again, or a new one.</summary>
    public IEnumerator<Wait> Start()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].Busy && !_routines[i].Stepping)
                return _routines[i].Restart();
        }
        var routine = new RestartableRoutine(Step);
        _routines.Add(routine);
        return routine.Restart();
    }

    private Wait? Step(int step)
    {
        if (step == 0)
        {
            _pending++;
            return Wait.Seconds(0.15f);
        }
        _pending--;
        for (int slot = 0; slot < 3; slot++)
        {
            if (manager.figureZoneBool[slot] && manager.allFigureZone[slot] != null)
                manager.RetireFigureZone(manager.allFigureZone[slot]);
        }
        manager.countFigureZone = 0;
        manager.CreationFigureBlock();
        return null;
    }
}
