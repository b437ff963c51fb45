/*
 * Builds a small tree, flags some objects as DrawnLast and compares the names a recording drawer
 * receives from SceneWalker.Draw with the expected order. The walk visits a parent before its
 * children.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>The order the walker hands objects to a host's drawer: a sibling drawn last comes after the others.</summary>
public sealed class DrawOrderTests
{
    /// <summary>
    /// The flag reorders an object only among its siblings, and its children move with it. Several
    /// flagged siblings keep their own order, so flagging A and C gives B, A, a1, C; flagging a1,
    /// an only child, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", "A a1 B C")]
    [InlineData("B", "A a1 C B")]
    [InlineData("A", "B C A a1")]
    [InlineData("A C", "B A a1 C")]
    [InlineData("a1", "A a1 B C")]
    public void Siblings_drawn_last_follow_the_others_with_their_own_children(string drawnLast, string expected)
    {
        var host = EngineKit.NewHost();
        var parent = host.Scene.Create("Parent");
        var objects = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "A", "B", "C" })
            objects[name] = Shown(host.Scene.Create(name, parent));
        objects["a1"] = Shown(host.Scene.Create("a1", objects["A"]));
        foreach (var name in drawnLast.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            objects[name].DrawnLast = true;

        var drawer = new Recorder();
        // No frame is stepped first: the walk reads the flags as they stand.
        SceneWalker.Draw(host.Scene, drawer);

        Assert.Equal(expected, string.Join(' ', drawer.Names));
        // Only the drawing changes: the scene keeps its sibling order.
        Assert.Equal(["A", "B", "C"], parent.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The image is what makes an object show up in the record: Parent has none and is missing from
    /// every expected string.
    /// </summary>
    private static SceneObject Shown(SceneObject obj)
    {
        obj.Size = new Vector2(10f, 10f);
        obj.Image = new ImagePart { Picture = new Picture(obj.Name) };
        return obj;
    }

    private sealed class Recorder : ISceneDrawer
    {
        public List<string> Names { get; } = [];

        public void DrawImage(SceneObject obj, ImagePart image, in Matrix3x2 world) => Names.Add(obj.Name);

        public void DrawText(SceneObject obj, TextLabel text, in Matrix3x2 world)
        {
        }
    }
}
