namespace Tessera.Bench;

/// <summary>Where the built executables are: the benchmark runs them as a player would, with dotnet.</summary>
internal static class ReferencePaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("the repository root (Tessera.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Names a folder holding a publish of both apps (tessera/, empty-app/), measured in place of the builds.</summary>
    public const string PublishedVariable = "TESSERA_BENCH_PUBLISHED";

    /// <summary>Which builds are measured, for the benchmark's heading.</summary>
    public static string Describe() => Environment.GetEnvironmentVariable(PublishedVariable) is { Length: > 0 } published
        ? $"published builds in {published}"
        : $"Release builds (a player's is published: set {PublishedVariable})";

    public static string Tessera => Built("src/Tessera.Desktop", "tessera", "tessera.dll");
    public static string EmptyApp => Built("bench/Tessera.EmptyApp", "empty-app", "empty-app.dll");

    /// <summary>Content of the game (pictures, fonts) beside the benchmark.</summary>
    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static string Built(string project, string publishedFolder, string file)
    {
        var published = Environment.GetEnvironmentVariable(PublishedVariable);
        if (!string.IsNullOrEmpty(published))
        {
            var publishedPath = Path.Combine(published, publishedFolder, file);
            if (!File.Exists(publishedPath))
                throw new FileNotFoundException($"{publishedPath} is missing: publish both apps into {published} first", publishedPath);
            return publishedPath;
        }
        var path = Path.Combine(Root, project, "bin", "Release", "net10.0", file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is missing: build the solution with -c Release first", path);
        return path;
    }
}
