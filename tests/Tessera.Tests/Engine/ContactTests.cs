/*
 * Tests contact reporting between circles on different layers, seen through ContactLog counters on
 * each side. The constructor places A, of radius 50 on layer 0, at the centre; AddB adds a second
 * circle with its own log. Each frame of overlap gives one stay to both sides, and the end of an
 * overlap gives one exit to each side still taking part. The last test moves the circle through
 * its parent's transform instead.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class ContactTests
{
    private static readonly Vector2 Centre = new(500, 500);

    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly SceneObject _a;
    private readonly ContactLog _aLog;

    public ContactTests()
    {
        _a = Scene.CreateAt("A", Centre);
        _a.AddContact(50, layer: 0);
        _aLog = _a.AddBehaviour(new ContactLog());
    }

    private Scene Scene => _host.Scene;

    /// <summary>
    /// The default layer 1 differs from A's 0, which a report requires.
    /// </summary>
    private (SceneObject Obj, ContactLog Log) AddB(Vector2 at, float radius, int layer = 1)
    {
        var b = Scene.CreateAt("B", at);
        b.AddContact(radius, layer);
        return (b, b.AddBehaviour(new ContactLog()));
    }

    /// <summary>
    /// Overlap needs a distance strictly below the sum of the radii. At 580 the distance is 80 = 50
    /// + 30, so nothing is reported; the diagonal offset (48, 64) also has length 80. A zero radius
    /// takes no part, even at A's centre.
    /// </summary>
    [Theory]
    [InlineData("centre inside", 520, 500, 10, 1, true, true)]
    [InlineData("rims overlap", 560, 500, 20, 1, true, true)]
    [InlineData("touching exactly", 580, 500, 30, 1, true, false)]
    [InlineData("touching exactly on a diagonal", 548, 564, 30, 1, true, false)]
    [InlineData("apart", 700, 500, 30, 1, true, false)]
    [InlineData("zero radius at the centre", 500, 500, 0, 1, true, false)]
    [InlineData("inactive", 500, 500, 10, 1, false, false)]
    [InlineData("same layer", 500, 500, 10, 0, true, false)]
    public void Overlap_is_reported_to_both_sides(string situation, float x, float y, float radius, int layer, bool active, bool overlaps)
    {
        var (b, bLog) = AddB(new Vector2(x, y), radius, layer);
        b.ActiveSelf = active;

        _host.Step(3);

        // One stay per frame over three frames, or none.
        int expected = overlaps ? 3 : 0;
        Assert.True(_aLog.Stays == expected && bLog.Stays == expected,
            $"{situation}: A heard {_aLog.Stays} stays, B heard {bLog.Stays}, expected {expected} each");
        Assert.Empty(_aLog.Exits);
        Assert.Empty(bLog.Exits);
    }

    /// <summary>
    /// A side that was deactivated or destroyed hears no exit, but the other one does. Setting a
    /// radius to 0 leaves both objects active, so both hear it.
    /// </summary>
    [Theory]
    [InlineData("B moves away", 1, 1)]
    [InlineData("B's radius set to 0", 1, 1)]
    [InlineData("B deactivated", 1, 0)]
    [InlineData("A deactivated", 0, 1)]
    [InlineData("B destroyed", 1, 0)]
    public void Separation_is_reported_once_to_each_side_still_taking_part(string way, int aExits, int bExits)
    {
        // The centres are 40 apart and the radii add up to 70, so the pair starts out overlapping.
        var (b, bLog) = AddB(Centre + new Vector2(40, 0), 20);
        _host.Step(2);
        Assert.Equal(2, _aLog.Stays);

        switch (way)
        {
            case "B moves away": b.SetWorldPosition(Centre + new Vector2(200, 0)); break;
            case "B's radius set to 0": b.Contact!.Radius = 0; break;
            case "B deactivated": b.ActiveSelf = false; break;
            case "A deactivated": _a.ActiveSelf = false; break;
            case "B destroyed": Scene.Destroy(b); break;
        }
        // Five frames, so an exit repeated on later frames would show in the counts.
        _host.Step(5);

        Assert.Equal(aExits, _aLog.Exits.Count);
        Assert.Equal(bExits, bLog.Exits.Count);
        Assert.All(_aLog.Exits, other => Assert.Same(b.Contact, other));
        Assert.All(bLog.Exits, other => Assert.Same(_a.Contact, other));
        // A destroy waits for the frame's end, so the pair still overlaps for that one frame.
        int staysAfter = way == "B destroyed" ? 1 : 0;
        Assert.Equal(2 + staysAfter, _aLog.Stays);
    }

    /// <summary>
    /// The parent's scale multiplies both offset and radius: at scale 2 the circle sits 40 away
    /// with radius 20, so the probe reaches it below 21. A probe at 60.5 is 20.5 away and hits; at
    /// 62 it is 22 away and misses. Turns add up, and 90 carries +x to +y, so 90 on parent and
    /// holder puts the circle at -x.
    /// </summary>
    [Theory]
    // A circle of radius 10 offset 20 along its own x, under a parent at the centre.
    [InlineData(1f, 0f, 0f, 20, 0, true)]
    [InlineData(1f, 0f, 0f, 0, 20, false)]
    [InlineData(1f, 90f, 0f, 0, 20, true)]
    [InlineData(1f, 90f, 0f, 20, 0, false)]
    [InlineData(1f, 0f, 90f, 0, 20, true)]
    [InlineData(1f, 90f, 90f, -20, 0, true)]
    [InlineData(2f, 0f, 0f, 40, 0, true)]
    [InlineData(2f, 0f, 0f, 60.5f, 0, true)]
    [InlineData(2f, 0f, 0f, 62, 0, false)]
    [InlineData(2f, 90f, 0f, 0, 60.5f, true)]
    [InlineData(1f, 0f, 0f, 30.5f, 0, true)]
    [InlineData(1f, 0f, 0f, 32, 0, false)]
    public void ParentScaleAndTurnCarryTheCircle(float parentScale, float parentTurn, float ownTurn, float probeX, float probeY, bool overlaps)
    {
        // Far enough from A that A's circle cannot touch the holder or the probe.
        var parent = Scene.CreateAt("Parent", new Vector2(200, 1200));
        parent.SetScale(parentScale);
        parent.Turn = parentTurn;
        var holder = Scene.Create("Holder", parent);
        holder.Turn = ownTurn;
        holder.AddContact(10, layer: 2).Offset = new Vector2(20, 0);
        var log = holder.AddBehaviour(new ContactLog());
        // A probe of radius 1: it overlaps when its centre is less than the world radius plus 1 away.
        AddB(new Vector2(200 + probeX, 1200 + probeY), 1);

        _host.Step();

        Assert.Equal(overlaps ? 1 : 0, log.Stays);
    }
}
