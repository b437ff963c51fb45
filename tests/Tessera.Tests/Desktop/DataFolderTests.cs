/*
 * Checks how the data folder is chosen and what happens when none can be used. The first two tests
 * call DataFolder.Resolve directly, with the environment and the home handed in, so they do not
 * depend on the machine. The other two start the headless game in a temporary folder and check the
 * exit code, the single error line and that the disk was left as it was.
 */
using Tessera.Host.Storage;


namespace Tessera.Tests.Desktop;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/given/dir", "/xdg", "/given/dir")]
    [InlineData(null, "/xdg/data", "/xdg/data/tessera")]
    [InlineData(null, null, "/home/p/.local/share/tessera")]
    [InlineData(null, "", "/home/p/.local/share/tessera")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/tessera")]
    [InlineData("", "/xdg", "/xdg/tessera")]
    public void Resolves_option_then_xdg_then_home(string? option, string? xdgDataHome, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // The cases are written with Unix paths.
        }

        // The lookup answers for XDG_DATA_HOME alone. A given option is used as it stands, while a
        // folder from XDG or the home gets "tessera" added; an empty or relative XDG value counts
        // as unset and falls through to the home.
        var resolved = DataFolder.Resolve(option, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/p");

        Assert.Equal(expected, resolved);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("nowhere/.local/share")]
    [InlineData(".local/share")]
    public void A_system_data_folder_that_is_not_absolute_is_refused_with_what_to_set(string? systemDataFolder)
    {
        var error = Assert.Throws<NoDataFolderException>(() => DataFolder.Resolve(null, systemDataFolder));

        Assert.Contains("set HOME or XDG_DATA_HOME to an absolute folder, or give one with --data-dir DIR", error.Message, StringComparison.Ordinal);
        // A given folder wins before the system's one is looked at, so the same bad value does no
        // harm here.
        Assert.Equal("/given", DataFolder.Resolve("/given", systemDataFolder));
    }

    [Fact]
    public void Without_a_home_the_game_says_what_to_set_and_writes_nothing_where_it_was_started()
    {
        using var temp = new TempFolder();
        // The home is relative, so any path built on it would land in the working directory, which
        // is where the last two checks look.
        var (code, error) = Tessera.Tests.Window.WindowRun.Run(["--headless", "--frames", "5"], temp.Path, environment: new Dictionary<string, string?>
        {
            ["HOME"] = "nowhere",
            ["XDG_DATA_HOME"] = null,
        });

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("set HOME or XDG_DATA_HOME", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File(".local")), "nothing was written under the working directory");
        Assert.False(Directory.Exists(temp.File("nowhere")), "nothing was written under the relative home");
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_named_as_a_file_and_left_alone()
    {
        using var temp = new TempFolder();
        var file = temp.File("data");
        File.WriteAllText(file, "mine");

        var (code, error) = Tessera.Tests.Window.WindowRun.Run(["--headless", "--frames", "5", "--data-dir", file], temp.Path);

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The whole line is compared because it must name the path and say what to do.
        Assert.Equal($"tessera: the game could not start: {file} is a file, not a folder; the data folder must be a folder: move the file away or choose another folder with --data-dir", line);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
