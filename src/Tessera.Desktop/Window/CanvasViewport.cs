using System.Numerics;

namespace Tessera.Desktop.Window;

/// <summary>
/// Where the portrait canvas sits in a window: scaled uniformly to fit, centred, on whole pixels.
/// Scale s = min(W / canvasW, H / canvasH); the viewport is round(canvasW * s) by round(canvasH * s) pixels,
/// its top-left at ((W - width) / 2, (H - height) / 2) with integer division. A canvas point (x, y), y up,
/// lands at window pixel (X + x * s, Y + (canvasH - y) * s), y down.
/// </summary>
public readonly record struct CanvasViewport(int X, int Y, int Width, int Height, float Scale, float CanvasWidth, float CanvasHeight)
{
    public const float DefaultCanvasWidth = 1080f;
    public const float DefaultCanvasHeight = 1920f;

    public static CanvasViewport Fit(int windowWidth, int windowHeight, float canvasWidth = DefaultCanvasWidth, float canvasHeight = DefaultCanvasHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        var width = Math.Clamp((int)MathF.Round(canvasWidth * scale), 1, windowWidth);
        var height = Math.Clamp((int)MathF.Round(canvasHeight * scale), 1, windowHeight);
        return new CanvasViewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale, canvasWidth, canvasHeight);
    }

    /// <summary>
    /// The window column just past the last one the canvas covers whole: the bars' picture starts there, so a side
    /// rounded up leaves no column half drawn by the canvas and not at all by the bar beside it (a dark seam).
    /// </summary>
    public int CoveredRight => X + Math.Min(Width, (int)MathF.Floor((CanvasWidth * Scale) + 0.001f));

    /// <summary>The window row just past the last one the canvas covers whole.</summary>
    public int CoveredBottom => Y + Math.Min(Height, (int)MathF.Floor((CanvasHeight * Scale) + 0.001f));

    /// <summary>Window pixels (y down) of a canvas point (y up).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + (CanvasHeight - canvas.Y) * Scale);

    /// <summary>Pixels inside the viewport (y down, origin at its top-left) of a canvas point, as the renderer draws them.</summary>
    public Vector2 CanvasToViewportDown(Vector2 canvas) => new(canvas.X * Scale, (CanvasHeight - canvas.Y) * Scale);

    /// <summary>Canvas units with the origin at the canvas' top-left corner and y down (the replay's axes) of a window pixel.</summary>
    public Vector2 WindowToCanvasDown(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>Window pixels of a point in canvas units, origin top-left, y down.</summary>
    public Vector2 CanvasDownToWindow(Vector2 canvasDown) => new(X + canvasDown.X * Scale, Y + canvasDown.Y * Scale);

    /// <summary>The pointer's coordinates: pixels from the viewport's lower-left corner, y up.</summary>
    public Vector2 WindowToPointer(Vector2 window) => new(window.X - X, Y + Height - window.Y);
}
