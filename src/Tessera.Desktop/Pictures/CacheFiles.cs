namespace Tessera.Desktop.Pictures;

/// <summary>The game's cache folder kept small: files of one kind beyond the most recently used are deleted.</summary>
internal static class CacheFiles
{
    /// <summary>
    /// Deletes the files of <paramref name="folder"/> matching <paramref name="pattern"/> beyond the
    /// <paramref name="kept"/> most recently written; a file that cannot be deleted is left for the next time.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    public static void KeepNewest(string folder, string pattern, int kept)
    {
        var files = new DirectoryInfo(folder).GetFiles(pattern);
        if (files.Length <= kept)
        {
            return;
        }

        Array.Sort(files, static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        for (var i = kept; i < files.Length; i++)
        {
            try
            {
                files[i].Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another start may be reading it; the next prune tries again.
            }
        }
    }
}
