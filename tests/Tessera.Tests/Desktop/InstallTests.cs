/*
 * Checks what the build ships by running the built program, its install script and a few desktop
 * tools, and comparing the results with the sources. AppIcon is the reference for pictures: the
 * committed files and the icon the window carries are both compared with a fresh rendering, within
 * a small tolerance. Child processes for the script and the tools go through Shell and RunTool,
 * which return the exit code with the text of both streams. Tests that need an outside tool ask
 * HasTool first, which lets them end early on a developer's machine but fails them on CI.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tessera.Desktop.Window;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>What a player installs: the version, the icon at every theme size, and the desktop entry.</summary>
public sealed partial class InstallTests
{
    private readonly ITestOutputHelper _output;

    public InstallTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_version_printed_is_the_one_set_in_the_build()
    {
        using var temp = new TempFolder();
        var props = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "Directory.Build.props"));
        // Takes the first Version element. If there is none the group is empty, and the
        // three-number pattern below fails the test instead of comparing with nothing.
        var expected = VersionProperty().Match(props).Groups[1].Value;

        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "tessera")) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--version");
        using var process = Process.Start(info)!;
        // Read to the end before waiting: a child that fills an unread pipe blocks and would not
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+$", expected);
        Assert.Equal($"tessera {expected}\n", output);
    }

    // Each drawing's tiles, by where their centres fall as a fraction of the icon's side, and what each must show.
    public static TheoryData<int> ThemeSizes() => [.. AppIcon.Sizes];

    [Theory]
    [MemberData(nameof(ThemeSizes))]
    public void The_icon_at_each_theme_size_is_the_drawing_rendered_at_that_size(int size)
    {
        var source = Path.Combine(RepositoryFolder.Root, "src", "Tessera.Desktop", "icons");
        var file = AppIcon.ThemeFile(source, size);
        // Writing comes before every check, so a run with the variable set judges the new file,
        // including the colour checks further down.
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_ICONS") == "1")
        {
            // Regenerates the committed pictures after the drawing changed.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, AppIcon.RenderPng(source, size));
        }

        Assert.True(File.Exists(file), $"{file} is missing: run the tests once with TESSERA_WRITE_ICONS=1");
        using var committed = SKBitmap.Decode(file);
        // Sizes are compared first, so the loops below can read the same coordinates from both
        // pictures.
        Assert.Equal((size, size), (committed.Width, committed.Height));
        using var fresh = SKBitmap.Decode(AppIcon.RenderPng(source, size));
        var worst = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var a = committed.GetPixel(x, y);
                var b = fresh.GetPixel(x, y);
                // Keeps the largest difference of a single channel over the whole picture. Red 200
                // against 203 gives 3, which still passes; 204 would fail, however well the other
                // pixels match.
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha))));
            }
        }
        Assert.True(worst <= 3, $"the {size} px picture differs from its drawing by {worst}: run the tests once with TESSERA_WRITE_ICONS=1");

        // What it shows, even at 16 pixels: transparent rounded corners, amber, cyan and violet tiles, a free cell of sky.
        Assert.True(committed.GetPixel(0, 0).Alpha < 64, $"corner: {committed.GetPixel(0, 0)}");
        var amber = At(committed, 0.3, 0.3);
        var cyan = At(committed, 0.7, 0.3);
        var violet = At(committed, 0.3, 0.7);
        var free = At(committed, 0.7, 0.7);
        Assert.True(amber.Red > 200 && amber.Green is > 140 and < 230 && amber.Blue < 110, $"amber tile: {amber}");
        Assert.True(cyan.Green > 200 && cyan.Blue > 160 && cyan.Red < 130, $"cyan tile: {cyan}");
        Assert.True(violet.Blue > 200 && violet.Red is > 120 and < 200 && violet.Green < 140, $"violet tile: {violet}");
        // Full alpha tells the free cell from the transparent corner; its blue must lead the other
        // channels without the cell being as bright as a tile.
        Assert.True(free.Blue > free.Red && free.Blue > free.Green && free.Red < 130 && free.Alpha == 255, $"free cell: {free}");
    }

    [Fact]
    public void The_desktop_entry_is_valid_as_shipped_and_as_installed_for_a_folder_with_awkward_characters()
    {
        if (!HasTool("desktop-file-validate"))
            return;

        var shipped = Path.Combine(AppContext.BaseDirectory, "tessera.desktop");
        Validate(shipped);

        // A copy of the game in a folder whose name the entry must quote and escape.
        using var temp = new TempFolder();
        // The name holds a space, a percent sign, double quotes, a dollar sign, backticks and one
        // backslash, so UnquoteExec has to undo each kind of escape it knows.
        var game = Directory.CreateDirectory(Path.Combine(temp.Path, "my games", "100% \"tessera\" $HOME `x` \\ end")).FullName;
        // The script runs from this copy, so the installed entry must name the copy's path and not
        // the test output folder.
        foreach (var name in new[] { "tessera", "tessera.desktop", "install-desktop.sh" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), Path.Combine(game, name));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "icons"), Path.Combine(game, "icons"));
        var data = temp.File("data");

        var (code, error) = Shell(Path.Combine(game, "install-desktop.sh"), data);
        Assert.True(code == 0, error);

        var installed = Path.Combine(data, "applications", "tessera.desktop");
        Validate(installed);
        // Single also fails the test if the entry has no Exec line or more than one.
        var exec = File.ReadAllLines(installed).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(Path.Combine(game, "tessera"), UnquoteExec(exec));
        foreach (var size in AppIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "tessera.png")), $"no {size} px icon installed");
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "tessera.svg")));

        (code, error) = Shell(Path.Combine(game, "install-desktop.sh"), data, "--remove");
        Assert.True(code == 0, error);
        Assert.False(File.Exists(installed));
        // GetFiles throws when the folder does not exist, so removal must leave the icons folder
        // itself in place and take only the game's files out of it.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "tessera.*", SearchOption.AllDirectories));
    }

    /// <summary>Undoes the entry's two escaping rules: the file's string rule, then the quoting rule.</summary>
    private static string UnquoteExec(string line)
    {
        var value = line["Exec=".Length..];
        Assert.StartsWith("\"", value, StringComparison.Ordinal);
        Assert.EndsWith("\"", value, StringComparison.Ordinal);
        // The outer rule is undone first, after the quotes are cut off. One backslash in the path
        // stands as four in the file: this step makes them two, and the loop makes them one. A
        // dollar sign stands behind two backslashes, which become one here and none in the loop.
        value = value[1..^1].Replace("\\\\", "\\", StringComparison.Ordinal);
        var result = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // Drops the backslash only before a character that the quoting rule escapes; the
            // shared Append below then takes that character. Any other backslash is kept as it is.
            if (value[i] == '\\' && i + 1 < value.Length && "\"`$\\".Contains(value[i + 1], StringComparison.Ordinal))
                i++;
            else if (value[i] == '%')
            {
                // A percent sign in a path must be doubled, since a single one starts a field code
                // in an Exec line. The pair yields one percent sign.
                Assert.Equal('%', value[i + 1]);
                i++;
            }
            result.Append(value[i]);
        }
        return result.ToString();
    }

    private void Validate(string entry)
    {
        var (code, output) = RunTool("desktop-file-validate", entry);
        _output.WriteLine($"desktop-file-validate {entry}: {output}");
        // Output must be empty as well as the code zero, so a mere warning from the validator
        // fails too. RunTool trims the text, so a lone line break does not count.
        Assert.True(code == 0 && output.Length == 0, $"{entry}: {output}");
    }

    private bool HasTool(string tool)
    {
        // Only /usr/bin is searched; a tool installed elsewhere counts as missing.
        if (File.Exists(Path.Combine("/usr/bin", tool)))
            return true;
        // Without this a build server lacking the tool would pass while checking nothing.
        // Assert.Fail throws, so the skip below is reached only outside CI.
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"CI=true but {tool} is missing: install Debian's desktop-file-utils");
        _output.WriteLine($"SKIPPED: {tool} is not installed (Debian's desktop-file-utils)");
        return false;
    }

    [WindowFact]
    public async Task The_window_carries_the_icon()
    {
        if (!WindowRun.HasDisplay(_output) || !HasTool("xprop") || !HasTool("xwininfo"))
            return;

        using var temp = new TempFolder();
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "tessera")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--frames", "600", "--data-dir", temp.File("data") })
            info.ArgumentList.Add(arg);
        using var game = Process.Start(info)!;
        // Both streams are drained in the background so that the game cannot block on a full pipe;
        // the error text is kept for the failure message.
        _ = game.StandardOutput.ReadToEndAsync();
        var log = game.StandardError.ReadToEndAsync();
        try
        {
            // The icon is set while the window loads its pictures; wait until the window shows one of the game's size.
            string? icon = null;
            // Polls for up to 40 seconds and stops early if the game exits. The delay sits in the
            // loop's step, so the continue below waits 200 ms as well.
            for (var deadline = DateTime.UtcNow.AddSeconds(40); DateTime.UtcNow < deadline && !game.HasExited; await Task.Delay(200))
            {
                // A line of the window tree begins with the window's id, followed by its title in
                // quotes; the first word is what xprop needs.
                var window = RunTool("xwininfo", "-root", "-tree").Output.Split('\n')
                    .Where(l => l.Contains("\"Tessera\"", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]).FirstOrDefault();
                if (window is null)
                    continue;
                // The format 32c prints the property as unsigned 32-bit numbers with commas
                // between them. The first two are width and height, so a 64 pixel icon would begin
                // "= 64, 64,".
                var value = RunTool("xprop", "-id", window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON").Output;
                if (value.Contains($"= {WindowIcon.Size}, {WindowIcon.Size},", StringComparison.Ordinal))
                {
                    icon = value;
                    break;
                }
            }

            if (icon is null)
            {
                // Killed before the log is awaited: that read ends only when the game closes its
                // error stream.
                game.Kill(entireProcessTree: true);
                Assert.Fail("the window never showed the game's icon; its log: " + await log);
            }

            // Width, height, then one number per pixel: 4098 numbers for a 64 pixel icon. The
            // exact count also shows that the property holds a single picture.
            var numbers = icon[(icon.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(n => uint.Parse(n.Trim(), CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(2 + WindowIcon.Size * WindowIcon.Size, numbers.Length);
            var expected = AppIcon.RenderStraight(AppIcon.Folder, WindowIcon.Size);
            // Each pixel is one ARGB number; compare the tiles' centres and a corner.
            foreach (var (x, y) in new[] { (38, 38), (90, 38), (38, 90), (90, 90), (0, 0) })
            {
                // Pixels run row by row from the top left; the 2 added below skips width and
                // height.
                var i = (y * WindowIcon.Size) + x;
                var p = numbers[2 + i];
                byte[] argb = [(byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p];
                // Despite its name this array is in alpha, red, green, blue order: the rendering
                // stores alpha last, so it is moved to the front to match the window's bytes.
                byte[] rgba = [expected[(i * 4) + 3], expected[i * 4], expected[(i * 4) + 1], expected[(i * 4) + 2]];
                Assert.True(argb.Zip(rgba).All(c => Math.Abs(c.First - c.Second) <= 2), $"pixel {x}, {y}: window {p:x8}, icon {Convert.ToHexString(rgba)}");
            }
        }
        finally
        {
            // Also reached when an assertion throws. Waiting for the exit makes sure the game is
            // gone before the temporary folder is disposed.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static (int Code, string Output) Shell(string script, string dataHome, params string[] args)
    {
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(script);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // Sends the installation into the test's folder instead of the user's own data folder.
        info.Environment["XDG_DATA_HOME"] = dataHome;
        using var process = Process.Start(info)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could deadlock once the child filled the unread one. Result below waits for the rest.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error + output.Result);
    }

    /// <summary>
    /// Finds the tool by its bare name and, unlike Shell, puts standard output first and trims the
    /// whole, which callers rely on when they parse it or test it for emptiness.
    /// </summary>
    private static (int Code, string Output) RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, (output.Result + error).Trim());
    }

    /// <summary>
    /// Rebuilds the subfolders from the files' relative paths, so empty folders are not copied.
    /// File.Copy throws if the target exists, so the destination must not hold these files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The fractions make the same points fit every size. The cast rounds down: at 16 pixels 0.3
    /// gives 4 and 0.7 gives 11. A fraction of 1 would fall outside the picture.
    /// </summary>
    private static SKColor At(SKBitmap bitmap, double fx, double fy) =>
        bitmap.GetPixel((int)(fx * bitmap.Width), (int)(fy * bitmap.Height));

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionProperty();
}
