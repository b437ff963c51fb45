using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>Hosts and probe behaviours shared by the engine tests.</summary>
internal static class EngineKit
{
    /// <summary>A 1080 by 1920 canvas at 60 frames a second, seen through a viewport of the given size.</summary>
    public static HeadlessHost NewHost(float viewportWidth = 1080f, float viewportHeight = 1920f) =>
        new(new Scene(new FrameClock(60)), viewportWidth, viewportHeight);

    /// <summary>A live object at a canvas point.</summary>
    public static SceneObject CreateAt(this Scene scene, string name, Vector2 canvasPoint)
    {
        var obj = scene.Create(name);
        obj.SetWorldPosition(canvasPoint);
        return obj;
    }

    public static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Starts sequences from outside, and runs an optional action in each frame step.</summary>
internal sealed class Runner : Behaviour, IFrameStep
{
    public Action<Runner>? OnFrameStep;

    public void Run(IEnumerator<Wait> routine) => StartSequence(routine);

    public void FrameStep() => OnFrameStep?.Invoke(this);
}

/// <summary>Counts the frames in which its object took a frame step.</summary>
internal sealed class StepLog : Behaviour, IFrameStep
{
    public readonly List<long> Frames = new();

    public void FrameStep() => Frames.Add(Owner.Scene!.Clock.Frame);
}

/// <summary>Records the contact reports of its object.</summary>
internal sealed class ContactLog : Behaviour, IContactHandler
{
    public int Stays;
    public readonly List<ContactCircle> Exits = new();

    public void ContactStay(ContactCircle other) => Stays++;

    public void ContactExit(ContactCircle other) => Exits.Add(other);
}

/// <summary>Records the pointer reports of its object.</summary>
internal sealed class PointerLog : Behaviour, IPointerHandler
{
    public int Presses;
    public int Releases;

    public void PointerPress() => Presses++;

    public void PointerRelease() => Releases++;
}
