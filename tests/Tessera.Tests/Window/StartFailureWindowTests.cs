/*
 * Makes the program fail to start and checks what the player is told. The theory sets up one fault
 * per row, waits for the child to exit and reads its exit code and its standard error. The other
 * test starts the child without a frame limit, so the process stays open behind its message box;
 * it therefore reads a single error line, looks for the box among the display's windows and ends
 * the child itself.
 */
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// A window's game is built while the window opens; a start that fails on the data folder, the store or the
/// recording still ends in its one line and exit code 1, with nothing drawn and the folder left as it was.
/// </summary>
public sealed class StartFailureWindowTests
{
    private readonly ITestOutputHelper _output;

    public StartFailureWindowTests(ITestOutputHelper output) => _output = output;

    public enum Fault
    {
        FolderInUse,
        FolderWhereTheSaveFileGoes,
        RecordingNotWritable,
    }

    /// <summary>
    /// The {data} and {record} marks are filled in by the test, because attribute arguments are
    /// constants and the temp paths exist only at run time.
    /// </summary>
    [WindowTheory]
    [InlineData(Fault.FolderInUse, "tessera: Tessera is already running with the data folder {data};")]
    [InlineData(Fault.FolderWhereTheSaveFileGoes, "tessera: the game could not start: ")]
    [InlineData(Fault.RecordingNotWritable, "tessera: the game could not start: the replay {record} cannot be written: ")]
    public void A_start_that_fails_beside_the_opening_window_says_so_in_one_line_and_exits_1(Fault fault, string expected)
    {
        if (!WindowRun.HasDisplay(_output))
        {
            return;
        }

        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var shot = temp.File("shot.png");
        // The parent folder is never created, so the recording has nowhere to be written.
        var record = Path.Combine(temp.Path, "no such folder", "r.replay");
        var args = new List<string> { "--size", "540x960", "--frames", "30", "--screenshot", shot, "--data-dir", data };
        // Stays null for the two faults that need no lock; the using statement below accepts null
        // and then disposes nothing.
        DataFolderLock? held = null;
        switch (fault)
        {
            case Fault.FolderInUse:
                // The test process plays the part of the running game: it holds the lock until the
                // child has exited.
                held = DataFolderLock.Acquire(data);
                break;
            case Fault.FolderWhereTheSaveFileGoes:
                // A directory takes the save file's own name, so the store finds a folder where it
                // would open a file.
                Directory.CreateDirectory(Path.Combine(data, SqliteKeyValueStore.FileName));
                break;
            case Fault.RecordingNotWritable:
                args.AddRange(["--record", record]);
                break;
        }

        int code;
        string error;
        using (held)
        {
            (code, error) = WindowRun.Run(args, temp.Path);
        }

        Assert.Equal(1, code);
        // Empty pieces are dropped so the line's closing newline does not count as a second line:
        // "a\n" splits into just "a".
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected.Replace("{data}", data, StringComparison.Ordinal).Replace("{record}", record, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.False(File.Exists(shot), "a game that did not start drew a frame");
        if (fault == Fault.FolderWhereTheSaveFileGoes)
        {
            // The expected prefix for this fault ends before the reason, so the reason is checked
            // apart.
            Assert.Contains("is a folder where the save file should be", line, StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(data, SqliteKeyValueStore.FileName)), "the folder in the save file's place was moved");
        }
    }

    [WindowFact]
    public async Task A_player_s_window_run_that_cannot_start_shows_the_line_in_a_message_box_too()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        if (!File.Exists("/usr/bin/xwininfo"))
        {
            // On CI a missing tool fails the test instead of letting it pass unseen; elsewhere the
            // test writes why and returns.
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true but xwininfo is missing: install Debian's x11-utils");
            _output.WriteLine("SKIPPED: xwininfo is not installed (Debian's x11-utils)");
            return;
        }

        using var temp = new TempFolder();
        var data = temp.File("data");
        using var held = DataFolderLock.Acquire(data);
        // As the applications menu starts it: no --frames, no replay, no screenshot.
        var info = new System.Diagnostics.ProcessStartInfo(WindowRun.DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = temp.Path };
        info.Environment["XDG_CACHE_HOME"] = temp.File("cache");
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tessera.dll"), "--size", "540x960", "--data-dir", data })
            info.ArgumentList.Add(arg);
        using var game = System.Diagnostics.Process.Start(info)!;
        // Nothing reads the result; the pipe is drained only so the child cannot block on a full
        // one.
        _ = game.StandardOutput.ReadToEndAsync();
        // One line and not the whole stream: the stream stays open while the box keeps the child
        // alive, so reading to its end would not finish.
        var error = game.StandardError.ReadLineAsync();
        try
        {
            var line = await error.WaitAsync(TimeSpan.FromSeconds(40));
            Assert.StartsWith("tessera: Tessera is already running with the data folder " + data, line, StringComparison.Ordinal);

            var shown = false;
            // The box may appear some time after the error line, so the window tree is listed
            // afresh about every 200 ms, for up to 20 seconds, stopping early once the title is
            // found or the game exits.
            for (var deadline = DateTime.UtcNow.AddSeconds(20); !shown && DateTime.UtcNow < deadline && !game.HasExited; await Task.Delay(200))
            {
                var tree = new System.Diagnostics.ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true };
                tree.ArgumentList.Add("-root");
                tree.ArgumentList.Add("-tree");
                using var xwininfo = System.Diagnostics.Process.Start(tree)!;
                var windows = await xwininfo.StandardOutput.ReadToEndAsync();
                await xwininfo.WaitForExitAsync();
                // xwininfo prints window names in double quotes; matching them too keeps a longer
                // title that merely contains this one from counting.
                shown = windows.Contains($"\"{Tessera.Desktop.Window.StartFailureBox.Title}\"", StringComparison.Ordinal);
            }

            Assert.True(shown, "no message box was shown");
            Assert.False(game.HasExited, "the box waits for the player");
        }
        finally
        {
            // The box would hold the child open for good, so it is killed, and waited for so that
            // it is gone before the lock and the temp folder are disposed.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
    }
}
