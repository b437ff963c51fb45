/*
 * Checks what Scene.Clone copies, what it redirects and when the copy's behaviours are called. The
 * constructor builds a template of a root with two children, held outside the scene, whose
 * CellScript refers both to its own parts and to a live outside object. Most tests clone it
 * through CloneUnderContainer with the template active and inactive, since the template's own flag
 * must not alter the outcome. The calls string records the order of wake, start and frame steps.
 */
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class CloneTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly SceneObject _outside;
    private readonly SceneObject _template;
    private readonly CellScript _templateScript;

    public CloneTests()
    {
        _outside = Scene.Create("Outside");
        _template = new SceneObject("Cell");
        var overlay = new SceneObject("Overlay", _template);
        var glow = new SceneObject("Glow", _template);
        var marker = glow.AddBehaviour(new Marker());
        // The parts array mixes two inner targets with an outer one, so redirection has to be
        // decided for each element.
        _templateScript = _template.AddBehaviour(new CellScript
        {
            overlay = overlay,
            marker = marker,
            parts = [overlay, glow, _outside],
            counts = [1, 2, 3],
            outside = _outside,
        });
    }

    private Scene Scene => _host.Scene;

    /// <summary>A behaviour whose fields point into its own template and out of it.</summary>
    private sealed class CellScript : Behaviour, IWakeStep, IStartStep, IFrameStep
    {
        public SceneObject overlay = null!;
        public Marker marker = null!;
        public SceneObject[] parts = [];
        public int[] counts = [];
        public SceneObject outside = null!;
        /// <summary>
        /// Private and readonly, to show that such an array is also given to the copy as its own.
        /// </summary>
        private readonly int[] _scratch = new int[2];

        public string calls = "";

        public int[] Scratch => _scratch;

        public void Wake() => calls += "wake ";

        public void Start() => calls += "start ";

        public void FrameStep() => calls += "step ";
    }

    private sealed class Marker : Behaviour;

    /// <summary>
    /// Returns an active copy under a new parent in either case. A copy of an inactive template
    /// begins inactive, so it is switched on here before any frame runs.
    /// </summary>
    private SceneObject CloneUnderContainer(bool templateActive)
    {
        _template.ActiveSelf = templateActive;
        var copy = Scene.Clone(_template, Scene.Create("Container"));
        copy.ActiveSelf = true;
        return copy;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void References_into_the_template_point_into_the_copy(bool templateActive)
    {
        var copy = CloneUnderContainer(templateActive);
        var script = copy.GetBehaviour<CellScript>()!;
        var overlay = copy.FindChild("Overlay")!;
        var glow = copy.FindChild("Glow")!;

        Assert.Same(overlay, script.overlay);
        Assert.Same(glow.GetBehaviour<Marker>(), script.marker);
        // Inner elements now name the copy's children, while the outside object is still the
        // shared one.
        Assert.Equal([overlay, glow, _outside], script.parts);
        Assert.Same(_outside, script.outside);

        // Writing through the copy exposes a shared array: the template must still read [1, 2, 3]
        // and [0, 0].
        script.counts[0] = 99;
        script.Scratch[0] = 99;
        Assert.Equal([1, 2, 3], _templateScript.counts);
        Assert.Equal([0, 0], _templateScript.Scratch);
        Assert.Equal([99, 2, 3], script.counts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Template_is_untouched_and_never_live(bool templateActive)
    {
        var copy = CloneUnderContainer(templateActive);
        _host.Step(3);

        Assert.Null(_template.Scene);
        Assert.Null(_template.Parent);
        Assert.Equal(["Overlay", "Glow"], _template.Children.Select(c => c.Name));
        Assert.Same(_template.FindChild("Overlay"), _templateScript.overlay);
        Assert.Same(_template.FindChild("Glow")!.GetBehaviour<Marker>(), _templateScript.marker);
        Assert.Same(_template.FindChild("Overlay"), _templateScript.parts[0]);
        // Even an active template gets no calls, because it belongs to no scene.
        Assert.Empty(_templateScript.calls);

        // Finding exactly one CellScript shows that the scene's search does not reach the
        // template.
        var live = new List<CellScript>();
        Scene.FindObjectsOfType(live);
        Assert.Equal([copy.GetBehaviour<CellScript>()!], live);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wake_runs_at_clone_time_and_start_once_before_the_first_frame_step(bool templateActive)
    {
        var copy = CloneUnderContainer(templateActive);
        var script = copy.GetBehaviour<CellScript>()!;

        // No frame has run yet, so the wake call came from the clone itself.
        Assert.Equal("wake ", script.calls);

        _host.Step(3);

        // Start and the first frame step fall in the same frame: three steps give one start and
        // three step calls.
        Assert.Equal("wake start step step step ", script.calls);
    }

    /// <summary>
    /// Wake does not wait for activity, but start does. Two frames pass without it, then the first
    /// active frame brings start and step together.
    /// </summary>
    [Fact]
    public void Inactive_copy_starts_when_first_active()
    {
        _template.ActiveSelf = false;
        var copy = Scene.Clone(_template, Scene.Root);
        var script = copy.GetBehaviour<CellScript>()!;

        _host.Step(2);
        Assert.Equal("wake ", script.calls);

        copy.ActiveSelf = true;
        _host.Step();
        Assert.Equal("wake start step ", script.calls);
    }
}
