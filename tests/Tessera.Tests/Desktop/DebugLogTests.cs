using Tessera.Desktop.Platform;

namespace Tessera.Tests.Desktop;

public sealed class DebugLogTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Lines_go_to_error_output_and_are_appended_to_the_file()
    {
        File.WriteAllText(_temp.File(DebugLog.FileName), "earlier run\n");
        var errors = new StringWriter();

        using var log = new DebugLog(_temp.Path, errors);
        log.Write("first");
        log.Write("второй");

        // Flushed per line: readable while the log is still open.
        var path = _temp.File(DebugLog.FileName);
        Assert.Equal(path, log.FilePath);
        Assert.Equal(["earlier run", "first", "второй"], ReadShared(path));
        Assert.Equal(["first", "второй"], errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void Log_that_cannot_be_opened_falls_back_to_error_output()
    {
        Directory.CreateDirectory(_temp.File(DebugLog.FileName)); // a folder where the file should be
        var errors = new StringWriter();

        using var log = new DebugLog(_temp.Path, errors);
        log.Write("still heard");

        Assert.Null(log.FilePath);
        Assert.EndsWith("still heard" + Environment.NewLine, errors.ToString(), StringComparison.Ordinal);
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
    }
}
