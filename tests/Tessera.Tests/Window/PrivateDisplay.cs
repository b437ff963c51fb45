using System.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// A virtual display of its own (xvfb-run's Xvfb), for a test that moves the one pointer a display has or needs its
/// window to be the only one there: the other window tests open theirs on the shared display at the same time.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string display, string? authority)
    {
        _server = server;
        Environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = authority };
    }

    /// <summary>DISPLAY and XAUTHORITY of the display, for the programs run on it.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>
    /// True when xvfb-run and <paramref name="tools"/> are on PATH. Without them the test should return: it writes
    /// why, unless CI=true, where they are installed and a missing one fails the run.
    /// </summary>
    public static bool ToolsThere(ITestOutputHelper output, params string[] tools)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(tools);
        var missing = tools.Prepend("xvfb-run").Where(t => !OnPath(t)).ToList();
        if (missing.Count == 0)
        {
            return true;
        }

        var why = $"{string.Join(", ", missing)} not found: this window test drives the pointer and reads the screen with them (apt-get install xvfb xdotool x11-apps)";
        if (System.Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("CI=true but " + why);
        }

        output.WriteLine("SKIPPED: " + why);
        return false;
    }

    public static PrivateDisplay Start(string folder, int width, int height)
    {
        var named = Path.Combine(folder, "display");
        var info = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "sh", "-c", $"printf '%s\\n%s\\n' \"$DISPLAY\" \"$XAUTHORITY\" > '{named}.tmp' && mv '{named}.tmp' '{named}' && exec sleep 600" })
        {
            info.ArgumentList.Add(arg);
        }

        var server = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run did not start");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(named))
        {
            if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                server.Kill(entireProcessTree: true);
                Assert.Fail($"the private display did not start: {server.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(50);
        }

        var lines = File.ReadAllLines(named);
        return new PrivateDisplay(server, lines[0], lines.Length > 1 && lines[1].Length > 0 ? lines[1] : null);
    }

    /// <summary>Runs a tool on the display and returns its standard output; a failure fails the test.</summary>
    public string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (key, value) in Environment)
        {
            info.Environment[key] = value;
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{name} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{name} {string.Join(' ', args)} did not finish");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{name} {string.Join(' ', args)} exited with {process.ExitCode}: {error.Result}");
        return output.Result;
    }

    /// <summary>The whole screen as it shows now (xwd's dump, read here).</summary>
    public Shot Capture(string file)
    {
        Tool("sh", "-c", $"xwd -root -silent > '{file}'");
        return XwdImage.Read(File.ReadAllBytes(file));
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill(entireProcessTree: true);
        }

        _server.WaitForExit();
        _server.Dispose();
    }

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool)));
}
