/*
 * Runs the real program twice over one data folder that lives on a small mounted file system. A
 * headless run first fills the folder while it can still be written; the mount is then turned
 * read-only and a windowed run plays from it. That second run leaves a scene dump, which gives the
 * notice's text, and a screenshot, which gives its colours.
 */
using System.Text.Json;
using SkiaSharp;
using Tessera.Host.Overlays;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The real window over a save file it cannot write: the game plays on and the notice names the fault in the game's language.</summary>
public sealed class SaveNoticeWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData("en_GB.UTF-8", "Progress is not being saved: the save file is read-only")]
    [InlineData("ru_RU.UTF-8", "Прогресс не сохраняется: файл сохранения только для чтения")]
    public void A_read_only_save_file_shows_the_notice_along_the_top(string locale, string expected)
    {
        if (!WindowRun.HasDisplay(output))
            return;
        using var mount = TmpfsMount.TryCreate(2048, output);
        if (mount is null)
            return;
        using var temp = new TempFolder();
        var data = Path.Combine(mount.Path, "data");
        // A null value removes the variable from the child, so an LC_ALL, LC_MESSAGES or LANGUAGE
        // set on the host cannot override the LANG under test.
        var environment = new Dictionary<string, string?> { ["LANG"] = locale, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANGUAGE"] = null };
        Assert.Equal(0, WindowRun.Run(["--headless", "--frames", "60", "--seed", "3", "--data-dir", data], temp.Path).ExitCode);

        mount.Remount(readOnly: true);
        var png = temp.File("notice.png");
        var dump = temp.File("scene.json");
        (int Code, string Error) run;
        try
        {
            run = WindowRun.Run(["--frames", "150", "--seed", "3", "--data-dir", data, "--size", "540x960", "--screenshot", png, "--dump-scene", dump],
                temp.Path, environment: environment);
        }
        finally
        {
            // Runs even when the window run throws, for example on its time limit, so the mount is
            // writable again before it is disposed.
            mount.Remount(readOnly: false);
        }

        Assert.True(run.Code == 0, $"tessera exited with {run.Code}: {run.Error}");
        var overlays = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("overlays").EnumerateArray();
        var notice = Assert.Single(overlays, o => o.GetProperty("name").GetString() == "SaveProblemNotice");
        Assert.Equal(expected, notice.GetProperty("text").GetString());

        using var bitmap = SKBitmap.Decode(png);
        var shot = new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels);
        // Both lines of the notice: what is wrong, then why.
        foreach (var line in new[] { -0.5f, 0.5f })
        {
            // Canvas y grows upwards and the strip hangs from 1920, so its middle is half a
            // StripHeight lower; line -0.5 lands half a LineGap above that middle, 0.5 half a
            // LineGap below.
            var lineY = 1920f - (SaveProblemNotice.StripHeight / 2f) - (line * SaveProblemNotice.LineGap);
            bool amber = false;
            for (float x = 100f; x < 980f && !amber; x += 2f)
            {
                var c = shot.AtCanvas(new System.Numerics.Vector2(x, lineY));
                amber = c.Red > 170 && c.Green > 110 && c.Blue < 90;
            }

            Assert.True(amber, $"the notice's amber text is drawn along the top, line {line}");
        }

        // Left of the span scanned for text, which starts at x = 100, so this samples the strip
        // and not a letter.
        var corner = shot.AtCanvas(new System.Numerics.Vector2(8f, 1916f));
        Assert.True(corner.Red < 60 && corner.Green < 60 && corner.Blue < 110, $"the strip behind the text is dark: {corner}");
        var kept = Path.Combine(AppContext.BaseDirectory, "shots", $"save-notice-{locale[..2]}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(png, kept, overwrite: true);
        output.WriteLine($"screenshot kept as {kept}");
    }
}
