/*
 * Checks that Scene.Destroy takes effect at the end of the frame and reaches the children and
 * their sequences. The constructor sets up a killer that destroys the victim during frame 3, so
 * each test only attaches its probes to victim or child and steps past that frame.
 */
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class DestroyTests
{
    private const int DestroyFrame = 3;

    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly SceneObject _victim;
    private readonly SceneObject _child;

    public DestroyTests()
    {
        // The killer is created first, so its frame step runs before the victim's.
        var killer = Scene.Create("Killer").AddBehaviour(new Runner());
        var victim = _victim = Scene.Create("Victim");
        _child = Scene.Create("Child", _victim);
        killer.OnFrameStep = _ =>
        {
            if (Frame == DestroyFrame)
                Scene.Destroy(victim);
        };
    }

    private Scene Scene => _host.Scene;
    private long Frame => _host.Clock.Frame;

    [Fact]
    public void Object_stays_until_the_frame_ends_then_goes_with_its_children()
    {
        var victimSteps = _victim.AddBehaviour(new StepLog());
        var childSteps = _child.AddBehaviour(new StepLog());
        var seenInFrame = new List<bool>();
        // Created after the killer, so its step in frame 3 comes after the destroy call and still
        // sees both objects alive.
        Scene.Create("Watcher").AddBehaviour(new Runner()).OnFrameStep = _ =>
        {
            if (Frame == DestroyFrame)
                seenInFrame.Add(_victim.IsDestroyed || _child.IsDestroyed);
        };

        // Frames count from 0, so four steps run frames 0 to 3.
        _host.Step(DestroyFrame + 1);

        Assert.Equal([false], seenInFrame);
        Assert.True(_victim.IsDestroyed);
        Assert.True(_child.IsDestroyed);
        Assert.Null(Scene.FindObjectOfType<StepLog>());

        _host.Step(5);

        // The victim still steps in frame 3, after its destruction was requested, and not in the
        // five frames that follow.
        Assert.Equal([0, 1, 2, 3], victimSteps.Frames);
        Assert.Equal([0, 1, 2, 3], childSteps.Frames);
    }

    [Fact]
    public void Sequences_of_a_destroyed_owner_end_with_the_frame()
    {
        // The sequences belong to the child while the victim is what gets destroyed, so ending
        // them depends on the destroy passing down.
        var runner = _child.AddBehaviour(new Runner());
        var everyFrame = new List<long>();
        bool everyFrameEnded = false;
        bool longWaitResumed = false;
        _host.Step();
        // Frame 0 has already run, and the routine's body runs at once up to its first yield,
        // which is why 0 is in the list.
        runner.Run(EveryFrame());
        runner.Run(LongWait());

        _host.Step(60);

        // The step due in the destroy frame still runs: destroys come after the frame's sequence steps.
        Assert.Equal([0, 1, 2, 3], everyFrame);
        Assert.True(everyFrameEnded);
        Assert.False(longWaitResumed);

        IEnumerator<Wait> EveryFrame()
        {
            try
            {
                while (true)
                {
                    everyFrame.Add(Frame);
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                // The loop has no exit of its own, so this runs only when the suspended enumerator
                // is disposed.
                everyFrameEnded = true;
            }
        }

        IEnumerator<Wait> LongWait()
        {
            // Half a second is 30 frames, well within the 60 stepped, so only the destroy can keep
            // the next line from running.
            yield return Wait.Seconds(0.5f);
            longWaitResumed = true;
        }
    }
}
