using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tessera.Desktop.Drawing;

/// <summary>Writes a rendered frame as an opaque PNG.</summary>
public static class Screenshot
{
    public static void Save(GraphicsDevice device, RenderTarget2D frame, string path)
    {
        var pixels = new XnaColor[frame.Width * frame.Height];
        frame.GetData(pixels);
        // Blending can leave alpha below one where nothing opaque was drawn; a screenshot shows what the window shows.
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255;
        }

        using var opaque = new Texture2D(device, frame.Width, frame.Height, mipmap: false, SurfaceFormat.Color);
        opaque.SetData(pixels);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = File.Create(path);
        opaque.SaveAsPng(file, frame.Width, frame.Height);
    }
}
