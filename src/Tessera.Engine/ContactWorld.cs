using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Finds overlapping contact circles once per frame. Every overlapping pair is reported to both sides
/// (stay); a pair that stops overlapping, for whatever reason, is reported once (exit) to the sides that
/// still exist. Exits go out before stays, so an owner that moved from one circle to another in one frame
/// hears of the old one first.
/// </summary>
public sealed class ContactWorld
{
    private readonly struct Pair
    {
        public Pair(ContactCircle a, ContactCircle b)
        {
            A = a;
            B = b;
            AId = a.Id;
            BId = b.Id;
        }

        public ContactCircle A { get; }
        public ContactCircle B { get; }

        // The ids the circles had when they met: a circle that left and came back since has a new one.
        public long AId { get; }
        public long BId { get; }
        public long Key => (AId << 32) | BId;
    }

    // Room for every circle of the largest board and its pieces, and their pairs, made with the world, so a drag
    // over more cells than before does not allocate.
    private const int CircleRoom = 512;
    private const int PairRoom = 256;

    private readonly List<ContactCircle> _circles = new(CircleRoom);
    private readonly List<ContactCircle> _live = new(CircleRoom);
    private List<Pair> _pairs = new(PairRoom);
    private List<Pair> _previousPairs = new(PairRoom);
    private HashSet<long> _keys = new(PairRoom);
    private HashSet<long> _previousKeys = new(PairRoom);
    private long _nextId = 1;
    private bool _anyRemoved;

    /// <summary>Pairs overlapping after the last pass.</summary>
    public int OverlapCount => _pairs.Count;

    internal void Register(ContactCircle circle)
    {
        if (circle.Registered)
            return;
        circle.Registered = true;
        circle.Id = _nextId++;
        _circles.Add(circle);
    }

    internal void MarkRemoved() => _anyRemoved = true;

    /// <summary>
    /// Forgets a circle at once (its object was retired); it may be registered again, under a new id. Its pairs
    /// still end at the next pass, but only the side that never left hears of it.
    /// </summary>
    internal void Unregister(ContactCircle circle)
    {
        if (!circle.Registered)
            return;
        _circles.Remove(circle);
        circle.Registered = false;
        circle.Id = 0;
    }

    internal void Step()
    {
        if (_anyRemoved)
        {
            _circles.RemoveAll(static c => c.Owner.IsDestroyed);
            _anyRemoved = false;
        }

        // Circles are only tested against other layers, so a layer with no live partner costs nothing: with
        // every piece waiting (radius 0) the board's circles are not even placed.
        _live.Clear();
        int firstLayer = int.MinValue;
        bool severalLayers = false;
        foreach (var c in _circles)
        {
            if (c.Radius <= 0f || !c.Owner.ActiveInHierarchy)
                continue;
            if (firstLayer == int.MinValue)
                firstLayer = c.Layer;
            else if (c.Layer != firstLayer)
                severalLayers = true;
            _live.Add(c);
        }

        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousKeys, _keys) = (_keys, _previousKeys);
        _pairs.Clear();
        _keys.Clear();

        if (severalLayers)
            FindOverlaps();

        foreach (var p in _previousPairs)
        {
            if (_keys.Contains(p.Key))
                continue;
            if (p.A.Id == p.AId)
                ReportExit(p.A, p.B);
            if (p.B.Id == p.BId)
                ReportExit(p.B, p.A);
        }
        foreach (var p in _pairs)
        {
            ReportStay(p.A, p.B);
            ReportStay(p.B, p.A);
        }
    }

    private void FindOverlaps()
    {
        var live = _live;
        foreach (var c in live)
        {
            var world = c.Owner.WorldMatrix;
            c.WorldCentre = Vector2.Transform(c.Offset, world);
            // Radius follows the mean of the two axis scales; the game scales uniformly.
            float sx = new Vector2(world.M11, world.M12).Length();
            float sy = new Vector2(world.M21, world.M22).Length();
            c.WorldRadius = c.Radius * 0.5f * (sx + sy);
        }
        // Grouped by layer, each group is tested only against the groups after it.
        // List.Sort with an IComparer makes a delegate of it on every call; a Comparison makes none, and a list
        // still in order from the last frame is not sorted again.
        if (!InLayerThenIdOrder(live))
            live.Sort(ByLayerThenIdComparison);
        int groupStart = 0;
        while (groupStart < live.Count)
        {
            int groupEnd = groupStart;
            while (groupEnd < live.Count && live[groupEnd].Layer == live[groupStart].Layer)
                groupEnd++;
            for (int i = groupStart; i < groupEnd; i++)
            {
                var a = live[i];
                for (int j = groupEnd; j < live.Count; j++)
                {
                    var b = live[j];
                    float reach = a.WorldRadius + b.WorldRadius;
                    if (Vector2.DistanceSquared(a.WorldCentre, b.WorldCentre) >= reach * reach)
                        continue;
                    var pair = a.Id < b.Id ? new Pair(a, b) : new Pair(b, a);
                    _pairs.Add(pair);
                    _keys.Add(pair.Key);
                }
            }
            groupStart = groupEnd;
        }
    }

    private static readonly Comparison<ContactCircle> ByLayerThenIdComparison = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Id.CompareTo(b.Id);

    private static bool InLayerThenIdOrder(List<ContactCircle> live)
    {
        for (int i = 1; i < live.Count; i++)
        {
            if (ByLayerThenIdComparison(live[i - 1], live[i]) > 0)
                return false;
        }
        return true;
    }

    public bool AreTouching(ContactCircle a, ContactCircle b)
    {
        var key = a.Id < b.Id ? (a.Id << 32) | b.Id : (b.Id << 32) | a.Id;
        return _keys.Contains(key);
    }

    private static void ReportStay(ContactCircle self, ContactCircle other) => Report(self, other, exit: false);

    private static void ReportExit(ContactCircle self, ContactCircle other) => Report(self, other, exit: true);

    private static void Report(ContactCircle self, ContactCircle other, bool exit)
    {
        var owner = self.Owner;
        if (owner.IsDestroyed || !owner.ActiveInHierarchy)
            return;
        var behaviours = owner.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not IContactHandler h || !Scene.ReadyToStep(behaviours[i]))
                continue;
            if (exit)
                h.ContactExit(other);
            else
                h.ContactStay(other);
        }
    }
}
