using System.Text;
using Tessera.Host.Storage;
using Tessera.Platform;

namespace Tessera.Host.Diagnostics;

/// <summary>Each line to standard error and appended to tessera.log in the data folder.</summary>
public sealed class DebugLog : IDebugLog, IDisposable
{
    public const string FileName = "tessera.log";

    /// <summary>The log is started afresh past this size; the one before is kept as tessera.log.1.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly TextWriter _errorOutput;
    private readonly long _maxBytes;
    // Unbuffered: a line either reaches the file in its one write or fails there, so closing after a failure
    // has nothing left to flush and cannot fail again.
    private FileStream? _file;
    private long _bytes;
    private byte[] _line = new byte[256];

    /// <param name="dataFolder">Null, or a folder where the log cannot be opened, logs to standard error only.</param>
    /// <param name="errorOutput">Standard error unless given.</param>
    /// <param name="maxBytes">Size past which the file is rotated.</param>
    public DebugLog(string? dataFolder, TextWriter? errorOutput = null, long maxBytes = DefaultMaxBytes)
    {
        _errorOutput = errorOutput ?? Console.Error;
        _maxBytes = maxBytes;
        if (dataFolder is null)
        {
            return;
        }

        var path = Path.Combine(dataFolder, FileName);
        try
        {
            DataFolder.Ensure(dataFolder);
            if (File.Exists(path) && new FileInfo(path).Length >= _maxBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            if (OwnerOnly.OwnerMadeReadOnly(path))
            {
                // The player's choice, kept: nothing is appended and the mode is left alone.
                _errorOutput.WriteLine($"tessera: the log {path} is set read-only for its owner; logging to standard error only");
                return;
            }

            _file = OpenAppend(path);
            _bytes = _file.Length;
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errorOutput.WriteLine($"tessera: the log {path} cannot be opened ({e.Message}); logging to standard error only");
        }

        if (_file is not null && OwnerOnly.Restrict(path) is { } problem)
        {
            _errorOutput.WriteLine($"tessera: {problem}");
        }
    }

    /// <summary>Where the lines are appended; null when only standard error is written.</summary>
    public string? FilePath { get; private set; }

    public void Write(string line) => Write(line, toTerminal: true);

    /// <summary>A routine line goes to the file alone: a plain run prints nothing on the terminal but real problems.</summary>
    public void Trace(string line) => Write(line, toTerminal: false);

    public void Trace(ReadOnlySpan<char> line) => Write(line, toTerminal: false);

    private void Write(ReadOnlySpan<char> line, bool toTerminal)
    {
        lock (_gate)
        {
            if (toTerminal)
            {
                _errorOutput.WriteLine(line);
            }

            if (_file is null)
            {
                return;
            }

            try
            {
                // Encoded into a buffer kept for the next line: a routine line (each save's) allocates nothing.
                var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
                if (_line.Length < needed)
                {
                    _line = new byte[Math.Max(needed, _line.Length * 2)];
                }

                var length = Encoding.UTF8.GetBytes(line, _line);
                _line[length++] = (byte)'\n';
                _file.Write(_line, 0, length);
                _bytes += length;
                if (_bytes >= _maxBytes && FilePath is { } path)
                {
                    Rotate(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game: the file goes quiet, standard error still hears every line.
                Close();
                FilePath = null;
                _errorOutput.WriteLine($"tessera: writing the log failed ({e.Message}); logging to standard error only");
            }
        }
    }

    /// <summary>The full file becomes tessera.log.1 (replacing the one before) and a new one starts.</summary>
    private void Rotate(string path)
    {
        Close();
        File.Move(path, path + ".1", overwrite: true);
        _file = OpenAppend(path);
        _bytes = 0;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Close();
        }
    }

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered; a file system that fails even to close is left to the OS.
        }

        _file = null;
    }

    private static FileStream OpenAppend(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.Read,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        return new FileStream(path, options);
    }
}
