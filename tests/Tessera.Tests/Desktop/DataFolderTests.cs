using Tessera.Desktop.Platform;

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

        var resolved = DataFolder.Resolve(option, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/p");

        Assert.Equal(expected, resolved);
    }
}
