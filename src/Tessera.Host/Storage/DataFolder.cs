namespace Tessera.Host.Storage;

/// <summary>Where tessera.db and tessera.log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tessera";

    /// <summary>
    /// The option if given, else tessera in the system's data folder as .NET finds it ($XDG_DATA_HOME, else
    /// ~/.local/share). Throws <see cref="NoDataFolderException"/> when that is not an absolute folder (HOME unset or
    /// relative), rather than keeping the player's data wherever the game happens to be started.
    /// </summary>
    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The option if given, else tessera in <paramref name="systemDataFolder"/>, which must be absolute.</summary>
    public static string Resolve(string? dataDirOption, string? systemDataFolder)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            return dataDirOption;
        }

        if (string.IsNullOrEmpty(systemDataFolder) || !Path.IsPathFullyQualified(systemDataFolder))
        {
            throw new NoDataFolderException(
                $"there is no folder for the saved game (the system's data folder is '{systemDataFolder}'); set HOME or XDG_DATA_HOME to an absolute folder, or give one with --data-dir DIR");
        }

        return Path.Combine(systemDataFolder, AppFolderName);
    }

    /// <summary>The same rule as .NET's, written out so its cases can be tried: $XDG_DATA_HOME if absolute, else HOME/.local/share.</summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> environment, string homeFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var system = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : string.IsNullOrEmpty(homeFolder) ? null : Path.Combine(homeFolder, ".local", "share");
        return Resolve(dataDirOption, system);
    }

    /// <summary>Creates the folder (owner-only on Unix) when it does not exist yet.</summary>
    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (File.Exists(folder))
        {
            throw new IOException($"{folder} is a file, not a folder; the data folder must be a folder: move the file away or choose another folder with --data-dir");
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

/// <summary>No absolute folder can be found for the player's data.</summary>
public sealed class NoDataFolderException(string message) : IOException(message);
