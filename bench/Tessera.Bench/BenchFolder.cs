namespace Tessera.Bench;

/// <summary>A fresh folder of the benchmark's own under the temporary folder, for data folders, caches and logs.</summary>
internal static class BenchFolder
{
    public static string Create(string prefix)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Bytes in the files of <paramref name="folder"/> and below; 0 when it does not exist.</summary>
    public static long Bytes(string folder) =>
        Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
}
