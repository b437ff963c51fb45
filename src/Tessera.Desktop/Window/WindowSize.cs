namespace Tessera.Desktop.Window;

/// <summary>The window's first size: 9:16 at about 80% of the display's height, or what --size asks for.</summary>
public static class WindowSize
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;

    /// <param name="displayWidth">0 or less when the display is unknown.</param>
    public static (int Width, int Height) Choose(int? requestedWidth, int? requestedHeight, int displayWidth, int displayHeight)
    {
        if (requestedWidth is > 0 and int w && requestedHeight is > 0 and int h)
        {
            return (w, h);
        }

        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return (FallbackWidth, FallbackHeight);
        }

        // MonoGame ignores the desktop's scale factor, so the display's own pixels decide, not a constant.
        var height = (int)MathF.Round(displayHeight * 0.8f);
        var width = (int)MathF.Round(height * 9f / 16f);
        var widest = (int)(displayWidth * 0.9f);
        if (width > widest)
        {
            width = widest;
            height = (int)MathF.Round(width * 16f / 9f);
        }

        return (Math.Max(width, 90), Math.Max(height, 160));
    }
}
