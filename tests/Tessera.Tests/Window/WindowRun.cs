using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Tessera.Desktop.Window;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>A decoded screenshot of the real window, with the canvas mapping the window used.</summary>
public sealed class Shot
{
    private readonly SKColor[] _pixels;

    public Shot(int width, int height, SKColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        // A window run that replays nothing is arranged by its own shape.
        var canvas = Tessera.Content.Arrangement.For(width, height).Canvas;
        Viewport = CanvasViewport.Fit(width, height, canvas.X, canvas.Y);
    }

    public int Width { get; }
    public int Height { get; }
    public CanvasViewport Viewport { get; }

    /// <summary>What tessera wrote to standard error during the run.</summary>
    public string Log { get; init; } = "";

    public SKColor At(int x, int y) => _pixels[y * Width + x];

    /// <summary>The pixel under a canvas point (units, y up).</summary>
    public SKColor AtCanvas(Vector2 canvas)
    {
        var p = Viewport.CanvasToWindow(canvas);
        return At(Math.Clamp((int)MathF.Floor(p.X), 0, Width - 1), Math.Clamp((int)MathF.Floor(p.Y), 0, Height - 1));
    }
}

/// <summary>Starts the built tessera executable under the current display and reads back its screenshot.</summary>
public static class WindowRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);

    /// <summary>
    /// True when a display is there. Without one the test should return: it writes why, unless CI=true, where a
    /// missing display fails the run.
    /// </summary>
    public static bool HasDisplay(ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (DisplayNamed(Environment.GetEnvironmentVariable))
        {
            return true;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("CI=true but DISPLAY is not set: the window test needs a display (run under xvfb-run)");
        }

        output.WriteLine("SKIPPED: DISPLAY is not set, so the window cannot open; run under xvfb-run -a to include this test");
        return false;
    }

    /// <summary>
    /// Why a window test is skipped: no display is named and this is not a CI run (where a missing display is a
    /// failure, not a skip); null when it runs.
    /// </summary>
    public static string? SkipReason(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return DisplayNamed(environment) || environment("CI") == "true"
            ? null
            : "no display (DISPLAY and WAYLAND_DISPLAY are not set); run under xvfb-run -a to include the window tests";
    }

    private static bool DisplayNamed(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Runs tessera with <paramref name="args"/> plus --frames, --screenshot and a fresh --data-dir, and decodes the PNG.</summary>
    /// <remarks>The data folder holds an accepted consent record first, so the consent panel does not cover the board.</remarks>
    public static Shot Screenshot(int frames, params string[] args) => Screenshot(frames, args, consented: true);

    /// <param name="consented">False leaves the data folder without a consent record, so the game asks for it.</param>
    /// <param name="environment">Variables set (or, with a null value, removed) for the child only.</param>
    public static Shot Screenshot(int frames, IReadOnlyList<string> args, bool consented, IReadOnlyDictionary<string, string?>? environment = null, string? keepAs = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var all = new List<string>(args) { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png };
        var at = all.IndexOf("--data-dir");
        string data;
        if (at < 0)
        {
            data = temp.File("data");
            all.Add("--data-dir");
            all.Add(data);
        }
        else
        {
            data = all[at + 1];
        }

        if (consented)
        {
            StoreAcceptedConsent(data);
        }

        var (code, error) = Run(all, temp.Path, environment: environment);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        Assert.True(File.Exists(png), $"tessera wrote no screenshot: {error}");
        if (keepAs is not null)
        {
            // Kept for a person to look at.
            File.Copy(png, keepAs, overwrite: true);
        }

        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        return new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels) { Log = error };
    }

    /// <summary>Gives a data folder an accepted consent record unless it holds one.</summary>
    public static void StoreAcceptedConsent(string dataFolder)
    {
        using var store = new Tessera.Host.Storage.SqliteKeyValueStore(dataFolder);
        if (!store.HasKey(Tessera.Flow.GameManager.SavePolicyKey))
        {
            store.Set(Tessera.Flow.GameManager.SavePolicyKey, "{\"acceptancePolicy\":true}");
        }
    }

    /// <summary>The exit code and standard error of one run of the executable beside the test assembly.</summary>
    /// <param name="environment">Variables set (or, with a null value, removed) for the child only.</param>
    public static (int ExitCode, string Error) Run(IEnumerable<string> args, string workingDirectory, TimeSpan? limit = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var (code, _, error) = RunWithOutput(args, workingDirectory, limit, environment);
        return (code, error);
    }

    /// <summary>The exit code, standard output and standard error of one run of the executable.</summary>
    public static (int ExitCode, string Output, string Error) RunWithOutput(IEnumerable<string> args, string workingDirectory, TimeSpan? limit = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var wait = limit ?? Limit;
        using var process = Start(args, workingDirectory, environment);
        // Both pipes are drained at once so a chatty child never blocks on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(wait))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"tessera did not finish within {wait.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the executable beside the test assembly, its output and error piped; the caller waits for it.</summary>
    public static Process Start(IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var executable = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        Assert.True(File.Exists(executable), $"{executable} is missing: build the solution first");

        var info = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Rasterized pictures go to the run's own folder, never the user's cache.
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(workingDirectory, "cache");
        info.ArgumentList.Add(executable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    public static string DotnetHost()
    {
        // The CLI names itself to the processes it starts; otherwise the test host itself usually runs on dotnet.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
