/*
 * Checks how a scene object's world position follows from its own anchor and local position and
 * from the pivot, size, scale and turn of its parents. Canvas y grows upwards and turns are in
 * degrees, counter-clockwise. Two tests set a local position and read the world position; the last
 * goes the other way, setting a world position under two nested parents and reading it back.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class TransformTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();

    private Scene Scene => _host.Scene;

    /// <summary>A 400 by 200 panel whose pivot sits at canvas (640, 910); its top-left corner is at (440, 1010).</summary>
    private SceneObject Panel(Vector2 pivot)
    {
        var panel = Scene.Create("Panel");
        panel.Size = new Vector2(400, 200);
        panel.Pivot = pivot;
        // The pivot is the point placed here. The corner at (440, 1010) goes with a pivot of (0.5,
        // 0.5); with (0, 0) the panel spans x 640 to 1040 and y 910 to 1110.
        panel.SetWorldPosition(new Vector2(640, 910));
        return panel;
    }

    /// <summary>
    /// World position is the panel's lower-left corner plus anchor times size plus local position.
    /// Third row: (440, 810) + (400, 0) + (-10, 10) = (830, 820).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 1f, 30f, -20f, 470f, 990f)]
    [InlineData(0.5f, 0.5f, 0f, 1f, 0f, 0f, 440f, 1010f)]
    [InlineData(0.5f, 0.5f, 1f, 0f, -10f, 10f, 830f, 820f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 5f, 5f, 645f, 915f)]
    [InlineData(0f, 0f, 0f, 1f, 30f, -20f, 670f, 1090f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 0f, 240f, 710f)]
    public void Anchor_pivot_and_position_place_the_child(
        float parentPivotX, float parentPivotY, float anchorX, float anchorY, float x, float y, float worldX, float worldY)
    {
        var child = Scene.Create("Child", Panel(new Vector2(parentPivotX, parentPivotY)));
        child.Size = new Vector2(50, 50);
        // The child's own size and pivot play no part in the expected numbers, since its world
        // position is that of its pivot.
        child.Pivot = new Vector2(0.2f, 0.9f);
        child.Anchor = new Vector2(anchorX, anchorY);
        child.LocalPosition = new Vector2(x, y);

        EngineKit.AssertClose(new Vector2(worldX, worldY), child.WorldPosition);
    }

    /// <summary>
    /// The offset is scaled and turned about the parent's position. Last row: (10, 0) doubled is
    /// (20, 0), and a quarter turn makes it (0, 20).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10f, 0f, 10f, 0f)]
    [InlineData(1f, 90f, 10f, 0f, 0f, 10f)]
    [InlineData(1f, 90f, 0f, 10f, -10f, 0f)]
    [InlineData(1f, 30f, 10f, 0f, 8.660254f, 5f)]
    [InlineData(1f, -90f, 10f, 0f, 0f, -10f)]
    [InlineData(2f, 90f, 10f, 0f, 0f, 20f)]
    public void Parent_scale_and_counter_clockwise_turn_carry_the_child(float scale, float turn, float x, float y, float dx, float dy)
    {
        var parent = Scene.CreateAt("Parent", new Vector2(300, 300));
        parent.SetScale(scale);
        parent.Turn = turn;
        var child = Scene.Create("Child", parent);
        child.LocalPosition = new Vector2(x, y);

        EngineKit.AssertClose(new Vector2(300 + dx, 300 + dy), child.WorldPosition);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(0.5f, 90f, 1f, 0f)]
    [InlineData(1.5f, 37f, 0.3f, 0.8f)]
    [InlineData(3f, -120f, 0f, 0f)]
    public void Set_world_position_places_the_child_at_a_canvas_point(float parentScale, float parentTurn, float anchorX, float anchorY)
    {
        var panel = Panel(new Vector2(0.25f, 0.75f));
        panel.SetScale(parentScale);
        panel.Turn = parentTurn;
        var inner = Scene.Create("Inner", panel);
        inner.Size = new Vector2(100, 60);
        inner.LocalScale = new Vector2(1.2f, 1.2f);
        inner.Turn = 25f;
        var child = Scene.Create("Child", inner);
        child.Anchor = new Vector2(anchorX, anchorY);
        var target = new Vector2(123, 1456);

        // Has to undo the scale and turn of both parents: in the fourth row they add up to a scale
        // of 1.8 and a turn of 62 degrees.
        child.SetWorldPosition(target);

        EngineKit.AssertClose(target, child.WorldPosition);
    }
}
