namespace Tessera.Desktop.Platform;

/// <summary>Where tessera.db and tessera.log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tessera";

    /// <summary>The option if given, else $XDG_DATA_HOME/tessera, else ~/.local/share/tessera.</summary>
    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(string? dataDirOption, Func<string, string?> environment, string homeFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            return dataDirOption;
        }

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        return Path.Combine(homeFolder, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder (owner-only on Unix) when it does not exist yet.</summary>
    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnly.FolderMode);
        }
    }
}
