using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>
/// An object made in a frame's later phases (a sequence's step) gets its start steps in the next frame, after that
/// frame's input: until then neither the pointer, a key's click nor a contact reaches it.
/// </summary>
public sealed class UnmadeObjectTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();

    private Scene Scene => _host.Scene;

    /// <summary>Hears the pointer and contacts; its start step makes it.</summary>
    private sealed class MadeAtStart : Behaviour, IStartStep, IPointerHandler, IContactHandler
    {
        public bool Made;
        public int Presses;
        public int Contacts;

        public void Start() => Made = true;

        public void PointerPress() => Presses += Made ? 1 : 1000;

        public void PointerRelease()
        {
        }

        public void ContactStay(ContactCircle other) => Contacts += Made ? 1 : 1000;

        public void ContactExit(ContactCircle other)
        {
        }
    }

    /// <summary>Makes a touchable object with a contact at the canvas point from a sequence step, as a deal does.</summary>
    private MadeAtStart MakeFromASequence(Vector2 at)
    {
        MadeAtStart? made = null;
        var runner = Scene.Create("Dealer").AddBehaviour(new Runner());
        runner.Run(Make());
        for (int i = 0; i < 3 && made == null; i++)
            _host.Step();
        return made ?? throw new InvalidOperationException("not made");

        IEnumerator<Wait> Make()
        {
            yield return Wait.NextFrame;
            var obj = Scene.CreateAt("Piece", at);
            obj.Touch = new TouchArea { Radius = 50f };
            obj.AddContact(20f, layer: 1);
            made = obj.AddBehaviour(new MadeAtStart());
        }
    }

    [Fact]
    public void A_press_in_the_frame_after_an_object_was_made_by_a_sequence_misses_it_and_the_next_reaches_it_made()
    {
        var at = new Vector2(300f, 300f);
        var under = Scene.CreateAt("Under", at);
        under.Touch = new TouchArea { Radius = 100f };
        var underLog = under.AddBehaviour(new PointerLog());
        _host.Step();
        var made = MakeFromASequence(at);

        _host.Press(_host.ViewportOf(at));
        _host.Step();
        Assert.Equal(0, made.Presses);
        Assert.Equal(1, underLog.Presses);
        Assert.True(made.Made);
        _host.ReleaseHere();
        _host.Step();

        _host.Press(_host.ViewportOf(at));
        _host.Step();
        Assert.Equal(1, made.Presses);
    }

    [Fact]
    public void A_key_click_on_an_object_not_yet_made_is_refused()
    {
        var at = new Vector2(300f, 300f);
        var made = MakeFromASequence(at);

        Assert.False(Scene.Click(made.Owner));
        _host.Step();
        Assert.True(Scene.Click(made.Owner));
        Assert.Equal(1, made.Presses);
    }

    [Fact]
    public void A_contact_is_reported_only_once_the_object_is_made()
    {
        var at = new Vector2(300f, 300f);
        var cell = Scene.CreateAt("Cell", at);
        cell.AddContact(20f, layer: 2);
        _host.Step();
        var made = MakeFromASequence(at);

        _host.Step(3);
        Assert.InRange(made.Contacts, 1, 3);
    }
}
