using Tessera.Desktop.Pictures;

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
    try
    {
        var count = PictureBaker.Bake(folder);
        Console.WriteLine($"bake-pictures: {count} pictures of {Path.GetRelativePath(root, folder)} baked for Skia {BakedPictures.SkiaVersion}");
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine($"bake-pictures: {e.Message}");
        return 1;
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
