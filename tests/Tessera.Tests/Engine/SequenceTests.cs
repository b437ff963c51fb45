/*
 * Checks in which frame a Runner resumes its sequences. Each test starts routines on the one
 * runner, steps the headless host by a known number of frames, and compares the frame numbers or
 * steps the routines logged. The expected counts rest on 60 frames a second, so 0.2 seconds is 12
 * frames. Frames are compared relative to the clock's value when the routine was started, not to
 * zero.
 */
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class SequenceTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly Runner _runner;

    /// <summary>
    /// One step is run here, so the runner has been through a frame before a test starts anything
    /// on it.
    /// </summary>
    public SequenceTests()
    {
        _runner = _host.Scene.Create("Runner").AddBehaviour(new Runner());
        _host.Step();
    }

    private long Frame => _host.Clock.Frame;

    /// <summary>Logs the frame of every step, waiting the given waits in between.</summary>
    private IEnumerator<Wait> Logged(List<long> frames, params Wait[] waits)
    {
        // Logged before any wait, inside the call to Run, so a finished log holds one entry more
        // than there are waits.
        frames.Add(Frame);
        foreach (var wait in waits)
        {
            yield return wait;
            frames.Add(Frame);
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var steps = new List<string>();
        _runner.Run(Routine());

        // The host has not been stepped since Run, so "first" can only have come from the call
        // itself.
        Assert.Equal(["first"], steps);

        IEnumerator<Wait> Routine()
        {
            steps.Add("first");
            yield return Wait.NextFrame;
            steps.Add("second");
        }
    }

    /// <summary>
    /// The count is seconds times 60, rounded up: 0.001 gives 0.06, so 1 frame. Float error must
    /// not add a frame: 64.05f is really about 64.050003, and a plain ceiling of 60 times that
    /// would give 3844, not 3843.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 12)]
    [InlineData(0.25f, 15)]
    [InlineData(0.15f, 9)]
    [InlineData(0.4f, 24)]
    [InlineData(1.5f, 90)]
    [InlineData(0.3f, 18)]
    [InlineData(0.7f, 42)]
    [InlineData(0.001f, 1)]
    [InlineData(64.05f, 3843)]
    [InlineData(100.3f, 6018)]
    [InlineData(900f, 54000)]
    public void Wait_resumes_on_the_first_frame_at_or_after_its_end(float seconds, int frames)
    {
        var log = new List<long>();
        long start = Frame;
        _runner.Run(Logged(log, Wait.Seconds(seconds)));

        // One frame short of the end only the starting entry may be there; the next step must add
        // the second. The pair catches a wait that ends early as well as one that ends late.
        _host.Step(frames - 1);
        Assert.Single(log);
        _host.Step();
        Assert.Equal([start, start + frames], log);
    }

    /// <summary>
    /// Rounding must not pile up: 600 waits of 0.05 seconds take 3 frames each, 1800 in all, while
    /// one extra frame per wait would make it 2400.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 100, 1200)]
    [InlineData(0.05f, 600, 1800)]
    [InlineData(0.35f, 50, 1050)]
    public void Chained_waits_do_not_drift(float seconds, int count, int totalFrames)
    {
        var log = new List<long>();
        long start = Frame;
        _runner.Run(Logged(log, Enumerable.Repeat(Wait.Seconds(seconds), count).ToArray()));

        _host.Step(totalFrames);

        Assert.Equal(count + 1, log.Count);
        Assert.Equal(start + totalFrames, log[^1]);
    }

    [Fact]
    public void Next_frame_resumes_in_the_following_frame_wherever_it_starts()
    {
        var fromOutside = new List<long>();
        var fromFrameStep = new List<long>();
        long start = Frame;
        _runner.Run(Logged(fromOutside, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        // Runs in the first step, at start + 1, and clears itself first so that the second routine
        // is started only once.
        _runner.OnFrameStep = r =>
        {
            r.OnFrameStep = null;
            r.Run(Logged(fromFrameStep, Wait.NextFrame, Wait.NextFrame));
        };

        _host.Step(4);

        Assert.Equal([start, start + 1, start + 2, start + 3], fromOutside);
        Assert.Equal([start + 1, start + 2, start + 3], fromFrameStep);
    }

    [Theory]
    [InlineData("ABC")]
    [InlineData("CAB")]
    [InlineData("BCA")]
    public void Sequences_due_in_the_same_frame_run_in_start_order(string startOrder)
    {
        // Three different ways to land on the 30th frame.
        var waysToFrame30 = new Dictionary<char, Wait[]>
        {
            ['A'] = [Wait.Seconds(0.5f)],
            ['B'] = [Wait.Seconds(0.25f), Wait.Seconds(0.25f)],
            ['C'] = [Wait.NextFrame, Wait.Seconds(0.1f), Wait.Seconds(23 / 60f)],
        };
        // A waits 30 frames in one go, B 15 and 15, C 1, 6 and 23. Their last waits begin in
        // different frames, yet they must finish in the order they were started.
        var ran = new List<(char Name, long Frame)>();
        long start = Frame;
        foreach (char name in startOrder)
            _runner.Run(Tagged(name, waysToFrame30[name]));

        _host.Step(30);

        Assert.Equal(startOrder.Select(name => (name, start + 30)), ran);

        IEnumerator<Wait> Tagged(char name, Wait[] waits)
        {
            foreach (var wait in waits)
                yield return wait;
            ran.Add((name, Frame));
        }
    }

    /// <summary>The same routine run twice: each run starts at step 0 on the frame clock, and it is busy only while a wait is pending.</summary>
    [Fact]
    public void A_restartable_routine_runs_from_its_first_step_each_time_it_is_started()
    {
        var steps = new List<(int Step, long Frame)>();
        var routine = new RestartableRoutine(step =>
        {
            steps.Add((step, Frame));
            // Steps 0 and 1 each wait 6 frames and step 2 returns null, which ends the run 12
            // frames after its start.
            return step < 2 ? Wait.Seconds(0.1f) : null;
        });

        long first = Frame;
        _runner.Run(routine.Restart());
        _host.Step(6);
        // Step 1 has just run and its wait is pending; six frames later step 2 ends the routine.
        Assert.True(routine.Busy);
        _host.Step(6);
        Assert.False(routine.Busy);

        long second = Frame;
        _runner.Run(routine.Restart());
        _host.Step(12);

        Assert.Equal(
            [(0, first), (1, first + 6), (2, first + 12), (0, second), (1, second + 6), (2, second + 12)],
            steps);
        Assert.False(routine.Busy);
    }
}
