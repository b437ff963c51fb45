/*
 * Checks the lock on a data folder between real processes, with the test on one side and the
 * headless game on the other. In the first test this process holds the lock and the started game
 * must give way; in the second the game holds it and this process is refused until the game is
 * killed.
 */
using System.Diagnostics;
using Tessera.Host.Storage;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>Two games on one data folder: the second is refused in one line, and a dead game's lock goes with it.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public void A_second_game_on_the_folder_says_so_and_exits_1_and_starts_once_the_first_is_gone()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        string[] run = ["--headless", "--frames", "30", "--data-dir", data];

        using (DataFolderLock.Acquire(data))
        {
            var (code, error) = WindowRun.Run(run, temp.Path);
            Assert.Equal(1, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running with the data folder " + data, line, StringComparison.Ordinal);
            // The store's file is missing because the lock is taken before the store is opened.
            Assert.False(File.Exists(Path.Combine(data, SqliteKeyValueStore.FileName)), "the refused game opened no store");
        }

        // The same arguments now succeed, so the lock alone caused the refusal.
        Assert.Equal(0, WindowRun.Run(run, temp.Path).ExitCode);
    }

    [Fact]
    public void The_lock_of_a_killed_game_is_released_by_the_system()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var start = new ProcessStartInfo(WindowRun.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessera.dll"));
        // The frame count is far more than the test waits for, so the game is still running when
        // it is killed.
        foreach (var arg in new[] { "--headless", "--frames", "100000000", "--data-dir", data })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        // Standard error is read all along; a full pipe would block the game.
        _ = child.StandardError.ReadToEndAsync();
        try
        {
            // The store is opened only once the lock is held.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(Path.Combine(data, SqliteKeyValueStore.FileName)))
            {
                Assert.True(DateTime.UtcNow < deadline && !child.HasExited, "the game never took its folder");
                Thread.Sleep(50);
            }

            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(data));
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no chance to let go by itself
            child.WaitForExit();
        }

        // Taking the lock is itself the check: it throws if the folder still counts as in use.
        using var taken = DataFolderLock.Acquire(data);
    }
}
