/*
 * Puts links, file modes and a misplaced folder in the way of the game's own files and checks that
 * each is respected. Where the start itself must be refused, the headless game runs as a process
 * and its exit code and single error line are read. Where only one file matters, the store or the
 * log is opened in this process, closed, and the file's mode and content are looked at again. The
 * tests that need Unix modes or links return at once on Windows.
 */
using Tessera.Host.Diagnostics;
using Tessera.Host.Storage;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The data folder's own files are the game's alone: a mode the player set is kept, a link in their place is never
/// followed, and a lock that cannot be taken stops the start as a held one does.
/// </summary>
public sealed class DataFolderSafetyTests
{
    /// <summary>
    /// Ends with --data-dir on purpose: each use must add the folder as the very next argument.
    /// </summary>
    private static readonly string[] Run = ["--headless", "--frames", "30", "--data-dir"];

    /// <summary>
    /// Null makes the data folder itself the link; a name makes that one file inside a real folder
    /// the link.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("tessera.db")]
    [InlineData("tessera.db-wal")]
    [InlineData("tessera.db-shm")]
    [InlineData("tessera.log")]
    [InlineData("tessera.lock")]
    public void A_link_for_the_folder_or_one_of_its_files_is_refused_and_what_it_points_at_is_untouched(string? name)
    {
        if (OperatingSystem.IsWindows())
            return; // Unix symbolic links.
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var elsewhere = temp.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "precious");
        File.WriteAllText(target, "the player's own file");
        // The mode is set outright, so it does not depend on the system's defaults. It lets the
        // group and others read, so a game that narrowed modes through the link would be noticed.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var folder = data;
        if (name is null)
        {
            folder = temp.File("link");
            Directory.CreateSymbolicLink(folder, elsewhere);
        }
        else
        {
            File.CreateSymbolicLink(Path.Combine(data, name), target);
        }

        var (code, error) = WindowRun.Run([.. Run, folder], temp.Path);

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a symbolic link; the game does not follow links for its own files", line, StringComparison.Ordinal);
        Assert.Equal("the player's own file", File.ReadAllText(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(target));
        // The target's folder must still hold one file, since a start through the folder's link
        // would leave the game's own files there.
        Assert.Equal(["precious"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_file_the_player_made_read_only_keeps_its_mode_and_is_read_not_written()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempFolder();
        // The first store is closed again before the mode changes, so the file exists with a known
        // value and no connection is open on it.
        using (var store = new SqliteKeyValueStore(temp.Path))
            store.Set("SaveGame", "kept");
        var path = temp.File(SqliteKeyValueStore.FileName);
        File.SetUnixFileMode(path, UnixFileMode.UserRead);

        using (var store = new SqliteKeyValueStore(temp.Path))
        {
            Assert.Equal("kept", store.Get("SaveGame"));
            // Reading works and only the write is refused. The exception must also be classed as
            // ReadOnly, so that callers can tell it from other store faults.
            var refused = Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => store.Set("SaveGame", "new"));
            Assert.Equal(StoreFault.ReadOnly, StoreFaults.Classify(refused));
            Assert.Contains("set read-only for its owner; the game leaves its mode as it is", refused.Message, StringComparison.Ordinal);
        }

        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(path));
        // Write permission is given back before the last opening, which shows that the refused
        // "new" never reached the file.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var store = new SqliteKeyValueStore(temp.Path))
            Assert.Equal("kept", store.Get("SaveGame"));
    }

    [Fact]
    public void Permissions_beyond_the_owner_are_still_taken_away_and_the_owner_s_own_kept()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempFolder();
        // Opening and closing the store is enough to create its file.
        using (new SqliteKeyValueStore(temp.Path))
        {
        }

        var path = temp.File(SqliteKeyValueStore.FileName);
        // In octal this is 0746. Opening the store must clear the group's 4 and the others' 6 and
        // leave the owner's 7, giving 0700; the owner's execute bit shows that the mode is masked
        // and not set to a fixed value.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        using (new SqliteKeyValueStore(temp.Path))
        {
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_log_the_player_made_read_only_keeps_its_mode_and_is_not_appended_to()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempFolder();
        var path = temp.File(DebugLog.FileName);
        File.WriteAllText(path, "earlier\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        var errors = new StringWriter();

        using (var log = new DebugLog(temp.Path, errors))
        {
            log.Write("heard on standard error");
            // Null means that no log file is in use; what was written went to the error writer
            // alone.
            Assert.Null(log.FilePath);
        }

        Assert.Equal("earlier\n", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(path));
        Assert.Contains("set read-only for its owner; logging to standard error only", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_in_the_lock_s_place_counts_as_a_lock_taken()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // A folder with the lock's name cannot be opened as a file, so the lock cannot be taken
        // although no other game runs.
        Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));

        var (code, error) = WindowRun.Run([.. Run, data], temp.Path);

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tessera: the data folder's lock {Path.Combine(data, DataFolderLock.FileName)} cannot be taken (it is a folder), so the folder counts as in use; move it away, or give this game another folder with --data-dir", line);
        // The refusal has to come before the store is opened, as with a lock that is held.
        Assert.False(File.Exists(Path.Combine(data, SqliteKeyValueStore.FileName)), "the refused game opened no store");
    }
}
