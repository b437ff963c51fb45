namespace Tessera.Desktop.CommandLine;

/// <summary>Checks a --screenshot path before any frame runs, so a long run never ends in a picture it cannot write.</summary>
public static class ScreenshotTarget
{
    /// <summary>Null when the file can be written; else the one line that says why not.</summary>
    public static string? Problem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"tessera: --screenshot cannot write '{path}': {e.Message}";
        }

        if (Directory.Exists(full))
        {
            return $"tessera: --screenshot cannot write '{path}': it is a folder";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            return $"tessera: --screenshot cannot write '{path}': the folder {folder} does not exist";
        }

        var existed = File.Exists(full);
        try
        {
            // Opened for writing without truncating, so an existing picture is untouched until the real one replaces it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"tessera: --screenshot cannot write '{path}': {e.Message}";
        }
    }
}
