using SkiaSharp;
using Svg.Skia;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// Bakes a folder's SVG pictures into the recorded drawings a start draws them from (<see cref="BakedPictures"/>);
/// a development step, the one place beside a stale picture's fallback that loads the SVG renderer.
/// </summary>
public static class PictureBaker
{
    /// <summary>Parses every SVG file of <paramref name="folder"/>, in name order, and writes its bake; the number baked.</summary>
    /// <exception cref="InvalidDataException">A file does not hold a drawable SVG.</exception>
    public static int Bake(string folder)
    {
        var files = Directory.GetFiles(folder, "*.svg");
        Array.Sort(files, StringComparer.Ordinal);
        // The documents own their drawings, so they stay open until the bake is written.
        var documents = new List<SKSvg>();
        try
        {
            var pictures = new List<(string, byte[], SKPicture)>();
            foreach (var file in files)
            {
                var svgFile = File.ReadAllBytes(file);
                var svg = new SKSvg();
                documents.Add(svg);
                using var stream = new MemoryStream(svgFile, writable: false);
                var picture = svg.Load(stream) ?? throw new InvalidDataException($"{file} is not a drawable SVG");
                pictures.Add((Path.GetFileNameWithoutExtension(file), svgFile, picture));
            }

            BakedPictures.Write(Path.Combine(folder, BakedPictures.FileName), pictures);
            return pictures.Count;
        }
        finally
        {
            foreach (var svg in documents)
            {
                svg.Dispose();
            }
        }
    }
}
