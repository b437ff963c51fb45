/*
 * Exercises SceneObject.ResetTo on an object cloned from a template that stays outside the scene.
 * The main test spoils the fields of the clone's Parts behaviour, resets, and compares each with
 * what a fresh clone would hold. The other two cover the refusals, which surface as
 * InvalidOperationException: a readonly object field, and behaviours that do not match the
 * template's.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>
/// Resetting a pooled object to its template puts back every field of its behaviours as a clone has them, without a
/// list of fields kept by hand: only a field marked as kept keeps its value.
/// </summary>
public sealed class BehaviourResetTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();

    private Scene Scene => _host.Scene;

    /// <summary>
    /// Holds one field for each kind the reset treats differently: plain values, arrays, references
    /// into the template, a reference out of it, a private field and a kept one.
    /// </summary>
    private sealed class Parts : Behaviour
    {
        public int Number;
        public bool Flag;
        public Vector2 At;
        public int[] Values = [];
        public float[] Sized = new float[3];
        public SceneObject? Inside;
        public Parts? InsideScript;
        public SceneObject? Outside;
        public string Text = "template";
        private long _private = -1;

        [KeptOnReset]
        public int[]? Kept;

        public long Private { get => _private; set => _private = value; }
    }

    /// <summary>
    /// Its list sits in a readonly field, so the reset cannot assign another one.
    /// </summary>
    private sealed class HoldsAList : Behaviour
    {
        public readonly List<int> Seen = new();
    }

    [Fact]
    public void Every_field_goes_back_to_the_template_and_references_into_it_to_the_object_s_own()
    {
        var outside = Scene.Create("Outside");
        var template = new SceneObject("Piece");
        var child = new SceneObject("Element", template);
        var childParts = child.AddBehaviour(new Parts());
        var parts = template.AddBehaviour(new Parts());
        parts.Number = 7;
        parts.Sized = [1f, 2f, 3f];
        parts.Inside = child;
        parts.InsideScript = childParts;
        parts.Outside = outside;
        var obj = Scene.Clone(template, Scene.Root);
        var own = obj.GetBehaviour<Parts>()!;
        var ownSized = own.Sized;
        // Cloning has already redirected the reference from the template's child to the clone's;
        // the reset must arrive at the same target.
        Assert.Same(obj.Children[0], own.Inside);

        own.Number = 99;
        own.Flag = true;
        own.At = new Vector2(4f, 5f);
        own.Values = [1, 2, 3];
        // Changes an element and not the array, so a reset that compared only references would
        // miss it.
        own.Sized[1] = 20f;
        own.Inside = null;
        // Points at the wrong script of the right type, so the check below tells the child's Parts
        // from the root's.
        own.InsideScript = own;
        own.Outside = null;
        own.Text = "last life";
        own.Private = 42;
        own.Kept = [5];
        var kept = own.Kept;

        obj.ResetTo(template);

        Assert.Equal(7, own.Number);
        Assert.False(own.Flag);
        Assert.Equal(Vector2.Zero, own.At);
        Assert.Empty(own.Values);
        // The array keeps its identity and gets the template's contents back, while staying
        // separate from the template's array. Code that holds on to it therefore stays valid
        // across a reset.
        Assert.Same(ownSized, own.Sized);
        Assert.Equal([1f, 2f, 3f], own.Sized);
        Assert.NotSame(parts.Sized, own.Sized);
        Assert.Same(obj.Children[0], own.Inside);
        Assert.Same(obj.Children[0].GetBehaviour<Parts>(), own.InsideScript);
        // A target outside the template is not redirected: clone and template share it.
        Assert.Same(outside, own.Outside);
        Assert.Equal("template", own.Text);
        Assert.Equal(-1, own.Private);
        Assert.Same(kept, own.Kept);
    }

    [Fact]
    public void A_readonly_object_field_cannot_be_put_back_and_says_so()
    {
        var template = new SceneObject("Log");
        template.AddBehaviour(new HoldsAList());
        // Cloning accepts the readonly list; only the later reset throws, naming the type and
        // field.
        var obj = Scene.Clone(template, Scene.Root);

        var error = Assert.Throws<InvalidOperationException>(() => obj.ResetTo(template));
        Assert.Contains("HoldsAList.Seen is readonly", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_object_whose_behaviours_differ_from_the_template_s_is_refused()
    {
        var template = new SceneObject("Piece");
        template.AddBehaviour(new Parts());
        // This object has no behaviours while the template has one, so there is nothing to pair
        // the template's Parts with.
        var obj = Scene.Create("Other");

        Assert.Throws<InvalidOperationException>(() => obj.ResetTo(template));
    }
}
