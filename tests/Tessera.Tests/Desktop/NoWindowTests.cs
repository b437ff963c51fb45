using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>A window run that cannot have a window says why in one line and exits 1, instead of running unseen.</summary>
public sealed class NoWindowTests
{
    [Theory]
    [InlineData(null, "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(":99999", "the window could not be opened")]
    public void No_reachable_display_ends_the_run_with_one_line(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux())
            return; // The display variables are Linux's.
        using var temp = new TempFolder();

        var (code, error) = WindowRun.Run(["--frames", "5", "--data-dir", temp.File("data")], temp.Path, TimeSpan.FromSeconds(40),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tessera:", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}

/// <summary>A picture that could not be written is refused before the frames run.</summary>
public sealed class ScreenshotTargetTests
{
    [Theory]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("a-folder", "it is a folder")]
    public void An_unwritable_screenshot_is_refused_at_once_with_exit_2(string target, string expected)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("a-folder"));

        var (code, error) = WindowRun.Run(["--frames", "100000", "--screenshot", temp.File(target), "--data-dir", temp.File("data")], temp.Path);

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File("data")), "no game was started");
    }
}
