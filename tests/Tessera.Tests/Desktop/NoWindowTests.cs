/*
 * Starts the program through WindowRun with arguments that must make it stop early, and checks the
 * exit code and the error text. A missing display gives exit code 1, while an output path that
 * cannot or may not be written gives 2. Each test works in its own temporary folder, which also
 * shows whether a refused run left anything behind.
 */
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

        // The null entries clear variables that the test machine may have set. An inherited
        // SDL_VIDEODRIVER could select a driver that needs no display, and the run would then
        // succeed.
        var (code, error) = WindowRun.Run(["--frames", "5", "--data-dir", temp.File("data")], temp.Path, TimeSpan.FromSeconds(40),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.Equal(1, code);
        // Other lines may appear in the error text, so only those with the program's own prefix
        // are counted.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tessera:", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way; the failure must be told in words and not as
        // an unhandled exception.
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

        // With so many frames asked for, a check made only after the run would come very late. The
        // folder named missing is never created, and a-folder exists but is a directory.
        var (code, error) = WindowRun.Run(["--frames", "100000", "--screenshot", temp.File(target), "--data-dir", temp.File("data")], temp.Path);

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File("data")), "no game was started");
    }
}

/// <summary>An output file (--record, --dump-scene, --screenshot) is never one of the data folder's own files.</summary>
public sealed class OwnFileOutputTests
{
    [Theory]
    [InlineData("--record", "tessera.db")]
    [InlineData("--record", "tessera.lock")]
    [InlineData("--dump-scene", "tessera.log")]
    [InlineData("--dump-scene", "tessera.db-wal")]
    [InlineData("--screenshot", "tessera.db")]
    [InlineData("--record", "link/tessera.db")]
    [InlineData("--dump-scene", "data/../data/./tessera.db-shm")]
    public void An_output_naming_one_of_the_folder_s_files_is_refused_with_exit_2_and_the_files_untouched(string option, string target)
    {
        if (OperatingSystem.IsWindows())
            return; // The link case needs a Unix symbolic link.
        using var temp = new TempFolder();
        var data = temp.File("data");
        // A first short run fills the data folder with real files, which the refused run must then
        // leave alone.
        var (made, madeError) = WindowRun.Run(["--headless", "--frames", "30", "--data-dir", data], temp.Path);
        Assert.True(made == 0, madeError);
        Directory.CreateSymbolicLink(temp.File("link"), data);
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);
        // Targets that begin with data/ or link/ are taken from the temporary root, to reach the
        // folder by a detour; bare names are placed in the data folder itself.
        var path = target.StartsWith("data/", StringComparison.Ordinal) || target.StartsWith("link/", StringComparison.Ordinal) ? temp.File(target) : Path.Combine(data, target);

        // A screenshot needs a window; it is refused before one would open.
        string[] run = option == "--screenshot" ? ["--frames", "30", option, path, "--data-dir", data] : ["--headless", "--frames", "30", option, path, "--data-dir", data];
        var (code, error) = WindowRun.Run(run, temp.Path);

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message repeats the path as it was given, although link and dot segments have to be
        // resolved to recognise the file.
        Assert.StartsWith($"tessera: {option} {path} is the data folder's own {Path.GetFileName(target)};", line, StringComparison.Ordinal);
        // Comparing the names catches a file added or removed, and the bytes below catch a change
        // within one.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(data).Order());
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(file.Key)));
    }
}
