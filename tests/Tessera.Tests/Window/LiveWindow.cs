using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Tests.Desktop;

namespace Tessera.Tests.Window;

/// <summary>
/// The real game in a live window (no --screenshot: the mouse counts and the hover shows) on a display of its own,
/// driven by xdotool and read back with xwd. Stopped at the end by its own process id.
/// </summary>
public sealed class LiveWindow : IDisposable
{
    private readonly Process _game;
    private readonly PrivateDisplay _display;
    private readonly TempFolder _temp;
    private int _captures;

    private LiveWindow(Process game, PrivateDisplay display, TempFolder temp, string windowId)
    {
        _game = game;
        _display = display;
        _temp = temp;
        WindowId = windowId;
    }

    public string WindowId { get; private set; }

    /// <summary>Starts the game filling a private display of <paramref name="width"/> by <paramref name="height"/>, and waits for its first frame.</summary>
    public static LiveWindow Start(PrivateDisplay display, TempFolder temp, int width, int height, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(temp);
        var data = temp.File("data");
        WindowRun.StoreAcceptedConsent(data);
        // A minute at most, should the test fail before it stops the game.
        var all = new List<string>(args) { "--data-dir", data, "--size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "--frames", "3600" };
        var game = WindowRun.Start(all, temp.Path, display.Environment);
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        string? id = null;
        while (id is null)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(45) && !game.HasExited, "the game's window did not show");
            Thread.Sleep(100);
            var found = display.Tool("sh", "-c", "xdotool search --name '^Tessera$' || true").Trim();
            id = found.Length > 0 ? found.Split('\n')[0] : null;
        }

        var window = new LiveWindow(game, display, temp, id);
        // Drawn: the middle of the screen is no longer the display's black.
        window.WaitFor(shot => Bright(shot.At(width / 2, height / 2)) > 30, "the first frame");
        // The window found first may be one SDL made and replaced while starting (xdotool then says BadWindow):
        // the one shown now is the game's.
        var shown = display.Tool("sh", "-c", "xdotool search --onlyvisible --name '^Tessera$' || true").Trim();
        if (shown.Length > 0)
        {
            window.WindowId = shown.Split('\n')[0];
        }

        return window;
    }

    /// <summary>Moves the pointer to a window pixel.</summary>
    public void MoveTo(Vector2 window) =>
        _display.Tool("xdotool", "mousemove", ((int)MathF.Round(window.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(window.Y)).ToString(CultureInfo.InvariantCulture));

    public void ButtonDown() => _display.Tool("xdotool", "mousedown", "1");

    public void ButtonUp() => _display.Tool("xdotool", "mouseup", "1");

    /// <summary>Gives the keyboard's focus to the screen's root window, so the game's window has none.</summary>
    public void Unfocus()
    {
        var root = _display.Tool("sh", "-c", "xwininfo -root | awk '/Window id/ {print $4}'").Trim();
        _display.Tool("xdotool", "windowfocus", root);
    }

    /// <summary>Takes the window off the screen (its picture is lost: a bare X server keeps none) and puts it back.</summary>
    public void Unmap() => _display.Tool("xdotool", "windowunmap", WindowId);

    public void Map() => _display.Tool("xdotool", "windowmap", WindowId);

    /// <summary>The screen now.</summary>
    public Shot Capture() => _display.Capture(_temp.File($"screen{_captures++}.xwd"));

    /// <summary>Captures until <paramref name="shown"/> holds (frames take their time on a loaded machine); fails after 20 s.</summary>
    public Shot WaitFor(Func<Shot, bool> shown, string what)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var shot = Capture();
            if (shown(shot))
            {
                return shot;
            }

            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20) && !_game.HasExited, $"the window never showed {what}");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// The screen once it shows <paramref name="what"/> and two captures half a second apart agree: the opening fade
    /// and any answer to the pointer are over (a fixed wait is not enough on a loaded machine); fails after 20 s each.
    /// </summary>
    public Shot Settled(Func<Shot, bool> shown, string what)
    {
        var last = WaitFor(shown, what);
        return WaitFor(shot =>
        {
            Frames(30);
            var now = Capture();
            var same = SamePixels(last, now);
            last = now;
            return same;
        }, what + " holding still");
    }

    private static bool SamePixels(Shot a, Shot b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return false;
        }

        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (a.At(x, y) != b.At(x, y))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Pauses for some frames of the game's 60 a second, so it reads the pointer as it is now.</summary>
    public static void Frames(int frames) => Thread.Sleep(frames * 1000 / 60);

    public static int Bright(SkiaSharp.SKColor c) => c.Red + c.Green + c.Blue;

    public void Dispose()
    {
        if (!_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
        }

        _game.WaitForExit();
        _game.Dispose();
    }
}
