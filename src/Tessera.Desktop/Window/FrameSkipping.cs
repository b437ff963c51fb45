namespace Tessera.Desktop.Window;

/// <summary>
/// Decides whether the window must draw: only when the scene or the host's overlays changed what they show, the
/// back buffer changed size, nothing was drawn yet, or a while has passed (a window uncovered by another gets its
/// picture back). An unchanged frame is neither drawn nor presented; input and the frame clock run on.
/// </summary>
public sealed class FrameSkipping
{
    /// <summary>
    /// "every" draws every frame, for comparing against the skipping path; "changed" makes a screenshot run draw
    /// its changed frames as a window does, instead of its last frame only.
    /// </summary>
    public const string DrawFramesVariable = "TESSERA_DRAW_FRAMES";
    public const string EveryFrame = "every";
    public const string ChangedFrames = "changed";

    /// <summary>At 60 frames a second, an unchanged window is drawn again every two seconds.</summary>
    public const int RefreshFrames = 120;

    private bool _drawn;
    private long _sceneVersion;
    private int _overlayVersion;
    private int _width;
    private int _height;
    private int _framesSinceDrawn;

    public FrameSkipping(bool drawEveryFrame) => DrawEveryFrame = drawEveryFrame;

    public bool DrawEveryFrame { get; }

    public static string? DrawFramesAsked() => Environment.GetEnvironmentVariable(DrawFramesVariable) switch
    {
        EveryFrame => EveryFrame,
        ChangedFrames => ChangedFrames,
        _ => null,
    };

    /// <summary>What was last drawn is still what the window would show.</summary>
    public bool Unchanged(long sceneVersion, int overlayVersion, int width, int height) =>
        !DrawEveryFrame && _drawn && sceneVersion == _sceneVersion && overlayVersion == _overlayVersion
        && width == _width && height == _height && _framesSinceDrawn < RefreshFrames;

    /// <summary>One frame stepped and not drawn.</summary>
    public void Skipped() => _framesSinceDrawn++;

    public void Drawn(long sceneVersion, int overlayVersion, int width, int height)
    {
        _drawn = true;
        _sceneVersion = sceneVersion;
        _overlayVersion = overlayVersion;
        _width = width;
        _height = height;
        _framesSinceDrawn = 0;
    }
}
