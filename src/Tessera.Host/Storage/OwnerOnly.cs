namespace Tessera.Host.Storage;

/// <summary>Unix permissions that keep the player's data private to the player.</summary>
internal static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates an empty file that is owner-only from its first moment; false when it already exists.</summary>
    public static bool TryCreateEmptyFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        try
        {
            using var _ = new FileStream(path, options);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the group's and others' permissions off an existing file; returns an error message, or null when it
    /// worked or there is nothing to do. The owner's own permissions are the player's: they are never changed, so
    /// a file the player made read-only stays read-only.
    /// </summary>
    public static string? Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var mode = File.GetUnixFileMode(path);
            var tightened = mode & ~(OthersAndGroup);
            if (tightened != mode)
            {
                File.SetUnixFileMode(path, tightened);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not make {path} readable by its owner only: {e.Message}";
        }
    }

    /// <summary>True when the file exists and its owner has taken away their own permission to write it.</summary>
    public static bool OwnerMadeReadOnly(string path) =>
        !OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;

    private const UnixFileMode OthersAndGroup =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
}
