/*
 * Exercises a debug log that writes to a file in a temporary folder and to a writer standing in
 * for error output. Each test opens a DebugLog on its own folder, sends lines through Write, which
 * reaches both places, or through the interface's Trace, which reaches the file alone. It then
 * reads the file back with ReadShared and compares the whole list of lines. The remaining tests
 * cover a file that cannot be opened and rotation to a single ".1" file at a byte limit.
 */
using Tessera.Host.Diagnostics;


namespace Tessera.Tests.Desktop;

public sealed class DebugLogTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Lines_go_to_error_output_and_are_appended_to_the_file()
    {
        // The seeded text ends with a newline, so the first new line starts on a line of its own
        // and appending can be told from overwriting.
        File.WriteAllText(_temp.File(DebugLog.FileName), "earlier run\n");
        var errors = new StringWriter();

        using var log = new DebugLog(_temp.Path, errors);
        log.Write("first");
        log.Write("второй");

        // Flushed per line: readable while the log is still open.
        var path = _temp.File(DebugLog.FileName);
        Assert.Equal(path, log.FilePath);
        Assert.Equal(["earlier run", "first", "второй"], ReadShared(path));
        // WriteLine on a StringWriter ends lines with the platform's newline. The empty piece
        // after the last one is dropped.
        Assert.Equal(["first", "второй"], errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        if (!OperatingSystem.IsWindows())
        {
            // Equality, not a flag test: one extra bit for group or others fails. The file existed
            // before the log opened it, so the mode has to be set on an old file too. Unix modes
            // cannot be read on Windows, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void Routine_lines_reach_the_file_only()
    {
        var errors = new StringWriter();

        using (var log = new DebugLog(_temp.Path, errors))
        {
            IDebugLogOf(log).Trace("save");
            log.Write("tessera: a real problem");
            IDebugLogOf(log).Trace("load");
        }

        Assert.Equal(["save", "tessera: a real problem", "load"], ReadShared(_temp.File(DebugLog.FileName)));
        Assert.Equal("tessera: a real problem" + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void Routine_lines_made_in_a_buffer_are_kept_as_written_and_allocate_nothing()
    {
        var errors = new StringWriter();
        // The Cyrillic word takes two bytes a letter in UTF-8, 18 for its nine letters, so a
        // buffer sized by characters alone would be too small for such text.
        var lines = new[] { "Save to leaderbord 0123", "save", new string('x', 700), "Save to leaderbord 4987654", "сохранено" };
        long allocated;
        using (var log = new DebugLog(_temp.Path, errors))
        {
            Span<char> line = stackalloc char[800];
            // The first lines size the buffer (the long one doubles it); the same lines again allocate nothing.
            foreach (var text in lines)
                Trace(log, text, line);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var text in lines)
                Trace(log, text, line);
            // Read before the log is disposed, so the cost of closing stays out. The counter
            // covers this thread alone, and tests running in parallel do not disturb it.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal([.. lines, .. lines], ReadShared(_temp.File(DebugLog.FileName)));
        Assert.Equal(0, allocated);
        Assert.Empty(errors.ToString());

        static void Trace(DebugLog log, string text, Span<char> line)
        {
            // The text goes through the stack buffer so that the test itself makes no string
            // inside the measured pass.
            text.CopyTo(line);
            IDebugLogOf(log).Trace(line[..text.Length]);
        }
    }

    // The game writes through the interface, whose routine lines must not fall back to its default.
    private static Tessera.Platform.IDebugLog IDebugLogOf(DebugLog log) => log;

    [Fact]
    public void Log_that_cannot_be_opened_falls_back_to_error_output()
    {
        Directory.CreateDirectory(_temp.File(DebugLog.FileName)); // a folder where the file should be
        var errors = new StringWriter();

        using var log = new DebugLog(_temp.Path, errors);
        log.Write("still heard");

        Assert.Null(log.FilePath);
        // Only the end is compared, which leaves room for a message about the failed opening
        // before it.
        Assert.EndsWith("still heard" + Environment.NewLine, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_log_is_rotated_keeping_one_previous_file()
    {
        var path = _temp.File(DebugLog.FileName);
        // A ".1" file is already there, so the first rotation has to replace it and not merely
        // move to a free name.
        File.WriteAllText(path + ".1", "the oldest run\n");
        var line = new string('x', 99); // 100 bytes with its newline

        using (var log = new DebugLog(_temp.Path, TextWriter.Null, maxBytes: 1000))
        {
            for (int i = 0; i < 25; i++)
                log.Write(line);
            log.Write("last");
        }

        // 25 lines: ten fill the first file, ten the second, which became .1; five and "last" are the current one.
        Assert.Equal([.. Enumerable.Repeat(line, 10)], ReadShared(path + ".1"));
        Assert.Equal([.. Enumerable.Repeat(line, 5), "last"], ReadShared(path));
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void A_log_already_past_the_size_is_rotated_when_opened()
    {
        var path = _temp.File(DebugLog.FileName);
        // 2000 characters and a newline make 2001 bytes, twice the limit. The old file must move
        // to ".1" whole, which the length check confirms.
        File.WriteAllText(path, new string('y', 2000) + "\n");

        using (var log = new DebugLog(_temp.Path, TextWriter.Null, maxBytes: 1000))
            log.Write("fresh");

        Assert.Equal(["fresh"], ReadShared(path));
        Assert.Equal(2001, new FileInfo(path + ".1").Length);
    }

    private static string[] ReadShared(string path)
    {
        // The log may still hold the file open for writing, so the reader has to allow other
        // writers or Windows refuses the open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
    }
}
