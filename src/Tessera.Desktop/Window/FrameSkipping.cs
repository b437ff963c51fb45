namespace Tessera.Desktop.Window;

/// <summary>
/// Decides whether the window must draw: only when the scene or the host's overlays changed what they show, the
/// back buffer changed size, nothing was drawn yet, or the window was uncovered (told by SDL; where SDL cannot tell,
/// a while has passed instead). An unchanged frame is neither drawn nor presented; input and the frame clock run on.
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

    /// <summary>Where SDL cannot say the window was uncovered: at 60 frames a second, drawn again every two seconds.</summary>
    public const int RefreshFrames = 120;

    private bool _drawn;
    private long _sceneVersion;
    private int _overlayVersion;
    private int _width;
    private int _height;
    private int _framesSinceDrawn;

    public FrameSkipping(bool drawEveryFrame, bool refreshNowAndThen)
    {
        DrawEveryFrame = drawEveryFrame;
        RefreshNowAndThen = refreshNowAndThen;
    }

    public bool DrawEveryFrame { get; }

    /// <summary>Nothing tells when the window was uncovered, so an unchanged one is drawn again every <see cref="RefreshFrames"/>.</summary>
    public bool RefreshNowAndThen { get; }

    public static string? DrawFramesAsked() => Environment.GetEnvironmentVariable(DrawFramesVariable) switch
    {
        EveryFrame => EveryFrame,
        ChangedFrames => ChangedFrames,
        _ => null,
    };

    /// <summary>What was last drawn is still what the window would show.</summary>
    public bool Unchanged(long sceneVersion, int overlayVersion, int width, int height) =>
        !DrawEveryFrame && _drawn && sceneVersion == _sceneVersion && overlayVersion == _overlayVersion
        && width == _width && height == _height && !(RefreshNowAndThen && _framesSinceDrawn >= RefreshFrames);

    /// <summary>What was drawn is no longer on the screen (the window was covered, hidden or minimized): draw again.</summary>
    public void Lost() => _drawn = false;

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
