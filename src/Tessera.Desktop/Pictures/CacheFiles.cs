namespace Tessera.Desktop.Pictures;

/// <summary>The game's cache folder kept small: files of one kind beyond the most recently used are deleted.</summary>
internal static class CacheFiles
{
    /// <summary>
    /// Deletes the files of <paramref name="folder"/> matching <paramref name="pattern"/> beyond the
    /// <paramref name="kept"/> most recently written, and beyond those that fit <paramref name="budgetBytes"/>
    /// together, newest first; a file that cannot be deleted is left for the next time.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    public static void KeepNewest(string folder, string pattern, int kept, long budgetBytes = long.MaxValue)
    {
        var files = new DirectoryInfo(folder).GetFiles(pattern);
        Array.Sort(files, static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        long used = 0;
        for (var i = 0; i < files.Length; i++)
        {
            used += files[i].Length;
            if (i >= kept || used > budgetBytes)
            {
                Delete(files[i]);
            }
        }
    }

    /// <summary>Deletes the files matching <paramref name="pattern"/> last written longer than <paramref name="age"/> ago.</summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    public static void DeleteStale(string folder, string pattern, TimeSpan age)
    {
        var before = DateTime.UtcNow - age;
        foreach (var file in new DirectoryInfo(folder).GetFiles(pattern))
        {
            if (file.LastWriteTimeUtc < before)
            {
                Delete(file);
            }
        }
    }

    private static void Delete(FileInfo file)
    {
        try
        {
            file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another start may be reading it; the next prune tries again.
        }
    }
}
