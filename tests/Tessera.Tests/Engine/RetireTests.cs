/*
 * Takes objects out of a headless scene with Retire, brings them back with Revive, and checks what
 * their behaviours, pointer presses and contacts notice of it. Retire is only a request: the
 * object goes, and reaches the keeper, in the next host step, so the tests step between Retire and
 * Revive. Counting behaviours stay attached through both lives, which lets a test compare counts
 * from before and after. The last test never steps the host; it checks ResetTo, which puts an
 * object's changed state back to that of its template.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>Objects taken out of the scene as if destroyed, kept, and brought back as a new clone would join.</summary>
public sealed class RetireTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, its scene and the
    /// keeper's list start fresh each time.
    /// </summary>
    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly Keeper _keeper = new();

    private Scene Scene => _host.Scene;

    private sealed class Keeper : IRetiredObjects
    {
        public readonly List<SceneObject> Kept = new();

        public void Retired(SceneObject obj) => Kept.Add(obj);
    }

    /// <summary>
    /// The counters are not cleared on retirement, so a second life adds to the first: Starts reads
    /// 2 after one revival.
    /// </summary>
    private sealed class Lifecycle : Behaviour, IStartStep, IFrameStep, IDestroyStep
    {
        public int Starts;
        public int Steps;
        public int Destroyed;

        public void Start() => Starts++;

        public void FrameStep() => Steps++;

        public void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void A_retired_object_goes_as_a_destroyed_one_and_comes_back_as_a_new_one()
    {
        var parent = Scene.Create("Parent");
        var obj = Scene.Create("Piece", parent);
        var child = Scene.Create("Element", obj);
        var life = obj.AddBehaviour(new Lifecycle());
        var childLife = child.AddBehaviour(new Lifecycle());
        var runner = obj.AddBehaviour(new Runner());
        bool resumed = false;
        runner.Run(Forever(() => resumed = true));
        // A sibling created after the piece. Without it the piece would be the last child in any
        // case, and the check after Revive could not tell joining at the end from getting the old
        // place back.
        Scene.Create("Later", parent);
        _host.Step(2);
        long id = obj.Id;

        Scene.Retire(obj, _keeper);
        Assert.False(obj.IsDestroyed);
        // Nothing has been handed over yet, and the object still counts as alive until the step
        // below.
        Assert.Empty(_keeper.Kept);
        _host.Step();

        Assert.Equal([obj], _keeper.Kept);
        Assert.True(obj.IsDestroyed && obj.IsRetired && child.IsDestroyed && child.IsRetired);
        Assert.Null(obj.Parent);
        Assert.Equal(1, life.Destroyed);
        Assert.Equal(1, childLife.Destroyed);
        Assert.Null(Scene.FindObjectOfType<Lifecycle>());
        // Counts are taken after the retiring step, so the three steps that follow must add
        // nothing, and the cleared flag must stay false if the sequence has ended.
        int steps = life.Steps;
        resumed = false;
        _host.Step(3);
        Assert.Equal(steps, life.Steps);
        Assert.False(resumed);
        // Destroying an object that is already retired must do no harm: the Revive below still has
        // to succeed.
        Scene.Destroy(obj);

        Scene.Revive(obj, parent);
        Assert.False(obj.IsDestroyed || obj.IsRetired || child.IsDestroyed);
        Assert.Same(obj, parent.Children[^1]);
        // Revival gives out new ids, parent before child, so the piece's id passes its old one and
        // the child's passes the piece's.
        Assert.True(obj.Id > id);
        Assert.True(child.Id > obj.Id);
        _host.Step();
        Assert.Equal(2, life.Starts);
        Assert.Equal(2, childLife.Starts);
        // One step after revival brings both the start and one frame step. The old sequence does
        // not come back with the object.
        Assert.Equal(steps + 1, life.Steps);
        Assert.False(resumed);
        // The object is live again by now, and only a retired one can be revived.
        Assert.Throws<InvalidOperationException>(() => Scene.Revive(obj, parent));
    }

    [Fact]
    public void A_press_on_an_object_retired_while_held_releases_onto_nothing()
    {
        var obj = Scene.CreateAt("Piece", new Vector2(500f, 500f));
        obj.Touch = new TouchArea { Radius = 50f };
        var log = obj.AddBehaviour(new PointerLog());
        _host.Press(new Vector2(500f, 500f));
        _host.Step();
        Assert.Equal(1, log.Presses);

        Scene.Retire(obj, _keeper);
        _host.Step();
        // Revived before the release, so the piece lies under the pointer again. A release count
        // of 0 then shows that the press was forgotten, not that the pointer missed.
        Scene.Revive(obj, Scene.Root);
        _host.Release(new Vector2(500f, 500f));
        _host.Step();

        Assert.Equal(0, log.Releases);
    }

    [Fact]
    public void Of_a_contact_that_ends_by_retiring_only_the_side_that_stayed_hears_the_end()
    {
        var stay = Scene.CreateAt("Cell", new Vector2(300f, 300f));
        stay.AddContact(20f, layer: 1);
        var cellLog = stay.AddBehaviour(new ContactLog());
        var mover = Scene.CreateAt("Element", new Vector2(300f, 300f));
        mover.AddContact(20f, layer: 2);
        var moverLog = mover.AddBehaviour(new ContactLog());
        _host.Step(2);
        Assert.True(moverLog.Stays > 0);

        // Back at once, over the same cell: a new contact, and the old one's end is the cell's news alone.
        Scene.Retire(mover, _keeper);
        _host.Step();
        mover.ResetTo(mover);
        Scene.Revive(mover, Scene.Root);
        // Placed after Revive, so the mover lies over the cell whatever the reset and the new
        // parent did to its position.
        mover.SetWorldPosition(new Vector2(300f, 300f));
        int stays = moverLog.Stays;
        _host.Step();

        // The mover has the same contact circle in both lives, yet the cell hears exactly one
        // exit, for the first life. The mover hears none, and its stay count rises by one for the
        // new contact.
        Assert.Equal([mover.Contact!], cellLog.Exits);
        Assert.Empty(moverLog.Exits);
        Assert.Equal(stays + 1, moverLog.Stays);
    }

    [Fact]
    public void Reset_to_a_template_puts_back_what_a_clone_copies()
    {
        var template = new SceneObject("Tile") { Size = new Vector2(40f, 30f), Turn = 90f, Image = new ImagePart { Tint = new Rgba8(1, 2, 3, 4) } };
        template.Animator = new Animator(new AnimationClip("Appear", 1f, false), new AnimationClip("Gone", 1f, false));
        template.AddContact(5f, layer: 2);
        var outline = new SceneObject("Outline", template) { Image = new ImagePart() };
        // Inactive in the template and switched on in the clone below, so the reset has to reach
        // the children too.
        outline.ActiveSelf = false;
        var obj = Scene.Clone(template, Scene.Root);

        obj.Size = new Vector2(1f, 1f);
        obj.Turn = 0f;
        obj.LocalScale = new Vector2(0.7f, 0.7f);
        obj.LocalPosition = new Vector2(9f, 9f);
        obj.DrawOffset = new Vector2(3f, 3f);
        obj.DrawnLast = true;
        obj.Image!.Tint = new Rgba8(9, 9, 9, 9);
        obj.Contact!.Radius = 50f;
        // Asks for the second clip. After the reset the animator must be at "Appear", the first
        // clip given to it.
        obj.Animator!.SetTrigger("Gone");
        obj.Children[0].ActiveSelf = true;

        obj.ResetTo(template);

        Assert.Equal(new Vector2(40f, 30f), obj.Size);
        Assert.Equal(90f, obj.Turn);
        Assert.Equal(Vector2.One, obj.LocalScale);
        Assert.Equal(Vector2.Zero, obj.LocalPosition);
        Assert.Equal(Vector2.Zero, obj.DrawOffset);
        Assert.False(obj.DrawnLast);
        Assert.Equal(new Rgba8(1, 2, 3, 4), obj.Image.Tint);
        Assert.Equal(5f, obj.Contact.Radius);
        Assert.Equal("Appear", obj.Animator.Current?.Name);
        Assert.False(obj.Children[0].ActiveSelf);
        // The outline has no child, contact or animator, while the clone has all three; a template
        // of a different make-up is refused.
        Assert.Throws<InvalidOperationException>(() => obj.ResetTo(outline));
    }

    /// <summary>
    /// Has no end of its own, and waits before the first call, so onStep does not run inside Run.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action onStep)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            onStep();
        }
    }
}
