using SkiaSharp;
using Tessera.Desktop.Pictures;
using Tessera.Platform;

namespace Tessera.Desktop.Window;

/// <summary>
/// The game's icon: drawn as SVG in icons/ beside the executable, a simpler drawing for the smallest sizes, and
/// rendered to the standard sizes of the desktop's icon theme (icons/hicolor/NxN/apps/tessera.png).
/// </summary>
public static class AppIcon
{
    public const string Name = "tessera";

    /// <summary>The sizes an icon theme looks for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Up to this size the small drawing is used: fine rims and gloss would only blur.</summary>
    public const int LargestSmallSize = 32;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "icons");

    /// <summary>The drawing used for a size.</summary>
    public static string SourceFor(string iconFolder, int size) =>
        Path.Combine(iconFolder, size <= LargestSmallSize ? Name + "-small.svg" : Name + ".svg");

    /// <summary>Where the theme's picture of a size lives under <paramref name="iconFolder"/>.</summary>
    public static string ThemeFile(string iconFolder, int size) =>
        Path.Combine(iconFolder, "hicolor", $"{size}x{size}", "apps", Name + ".png");

    /// <summary>The icon at <paramref name="size"/> pixels as straight-alpha RGBA, rows top to bottom.</summary>
    /// <param name="log">Where a damaged bake of the icon is reported; null reports nothing.</param>
    public static byte[] RenderStraight(string iconFolder, int size, IDebugLog? log = null)
    {
        var source = SourceFor(iconFolder, size);
        var (_, _, pixels) = new PictureDrawer(iconFolder, log).DrawTop(Path.GetFileNameWithoutExtension(source), File.ReadAllBytes(source), size);
        var straight = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            straight[i + 3] = a;
            if (a == 0)
            {
                continue;
            }

            for (var c = 0; c < 3; c++)
            {
                straight[i + c] = (byte)Math.Min(255, ((pixels[i + c] * 255) + (a / 2)) / a);
            }
        }

        return straight;
    }

    /// <summary>The icon at <paramref name="size"/> pixels as PNG.</summary>
    public static byte[] RenderPng(string iconFolder, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var straight = RenderStraight(iconFolder, size);
        System.Runtime.InteropServices.Marshal.Copy(straight, 0, bitmap.GetPixels(), straight.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
