using SkiaSharp;
using Svg.Skia;
using Tessera.Desktop;

// Bakes the game's SVG pictures into the recorded drawings a start draws them from: run after changing a picture
// (dotnet run --project tools/Tessera.BakePictures). A test fails while any picture's bake is missing or stale.
var root = RepositoryRoot(Directory.GetCurrentDirectory());
if (root is null)
{
    Console.Error.WriteLine("bake-pictures: run this inside the repository (no Tessera.slnx above the current folder)");
    return 1;
}

foreach (var folder in new[] { Path.Combine(root, "src", "Tessera", "content", "pictures"), Path.Combine(root, "src", "Tessera.Desktop", "icons") })
{
    var files = Directory.GetFiles(folder, "*.svg");
    Array.Sort(files, StringComparer.Ordinal);
    var documents = new List<SKSvg>();
    var pictures = new List<(string, byte[], SKPicture)>();
    try
    {
        foreach (var file in files)
        {
            var svgFile = File.ReadAllBytes(file);
            var svg = new SKSvg();
            documents.Add(svg);
            using var stream = new MemoryStream(svgFile, writable: false);
            var picture = svg.Load(stream);
            if (picture is null)
            {
                Console.Error.WriteLine($"bake-pictures: {file} is not a drawable SVG");
                return 1;
            }

            pictures.Add((Path.GetFileNameWithoutExtension(file), svgFile, picture));
        }

        BakedPictures.Write(Path.Combine(folder, BakedPictures.FileName), pictures);
        Console.WriteLine($"bake-pictures: {pictures.Count} pictures of {Path.GetRelativePath(root, folder)} baked for Skia {BakedPictures.SkiaVersion}");
    }
    finally
    {
        foreach (var svg in documents)
        {
            svg.Dispose();
        }
    }
}

return 0;

static string? RepositoryRoot(string from)
{
    for (var folder = new DirectoryInfo(from); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Tessera.slnx")))
        {
            return folder.FullName;
        }
    }

    return null;
}
