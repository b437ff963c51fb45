using System.Globalization;
using System.Text;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;

namespace Tessera.Host.Replays;

/// <summary>
/// Writes a replay as the game runs: the header with the seed, the first-run board and the store's records at the
/// start, then each input the door delivers, with its frame, and at last the frame the run ended on. An input is
/// written once its frame has run (one that arrives for a frame that never runs never reached the game), and the
/// file is flushed once a frame, so a run that ends badly still leaves its inputs up to the last frame.
/// </summary>
public sealed class ReplayRecorder : IHostInputObserver, IDisposable
{
    private readonly TextWriter _writer;
    private readonly char[] _number = new char[32];
    private readonly List<ReplayEvent> _waiting = [];

    /// <param name="warning">Told about a record that cannot be kept on one line and so was left out.</param>
    /// <param name="houseAdvertising">Whether house cards show in this run: they take presses, so a replay needs the same.</param>
    /// <param name="liftPiece">Whether a held piece rides above the pointer in this run.</param>
    public ReplayRecorder(string path, int seed, int mode, IReadOnlyList<KeyValuePair<string, string>> store, Action<string> warning,
        bool houseAdvertising = true, bool liftPiece = true)
        : this(new StreamWriter(path ?? throw new ArgumentNullException(nameof(path)), append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)),
            seed, mode, store, warning, houseAdvertising, liftPiece)
    {
    }

    /// <summary>Records into <paramref name="writer"/>, which the recorder owns from here.</summary>
    public ReplayRecorder(TextWriter writer, int seed, int mode, IReadOnlyList<KeyValuePair<string, string>> store, Action<string> warning,
        bool houseAdvertising = true, bool liftPiece = true)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(warning);
        _writer = writer;
        _writer.NewLine = "\n";
        _writer.WriteLine(Replay.Header);
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Replay.RulesWord} {Tessera.Flow.GameRules.Version}"));
        _writer.WriteLine($"# recorded by tessera {AppVersion.Text}");
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}"));
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mode {mode}"));
        _writer.WriteLine($"setting {Replay.HouseAdvertisingSetting} {(houseAdvertising ? "true" : "false")}");
        _writer.WriteLine($"setting {Replay.LiftPieceSetting} {(liftPiece ? "true" : "false")}");
        _writer.WriteLine($"setting {Replay.FullWidthCardsSetting} true");
        foreach (var (key, value) in store)
        {
            if (key.AsSpan().IndexOfAny(" \t\r\n") >= 0 || key.Length == 0 || value.Length == 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            {
                warning($"tessera: the record '{key}' cannot be kept on one line of the replay; it was left out");
                _writer.WriteLine("# a record was left out here: its key or text does not fit on one line");
                continue;
            }

            _writer.Write("store ");
            _writer.Write(key);
            _writer.Write(' ');
            _writer.WriteLine(value);
        }

        _writer.Flush();
    }

    public void Observe(long frame, in HostInputEvent input) => _waiting.Add(new ReplayEvent(frame, input));

    /// <summary>Once a frame, after it ran: its inputs reach the file.</summary>
    public void EndFrame(long frameRun)
    {
        if (WriteWaiting(frameRun))
        {
            _writer.Flush();
        }
    }

    /// <summary>Writes the inputs of frames up to <paramref name="frame"/> now, for a copy of the replay so far taken inside that frame.</summary>
    public void WriteThrough(long frame) => WriteWaiting(frame);

    /// <summary>Closes the replay with the run's last frame, where a replay of it stops too.</summary>
    public void Finish(long lastFrame)
    {
        WriteWaiting(lastFrame);
        _waiting.Clear();
        if (lastFrame >= 0)
        {
            WriteNumber(lastFrame);
            _writer.WriteLine(" end");
        }

        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();

    private bool WriteWaiting(long frameRun)
    {
        var written = 0;
        while (written < _waiting.Count && _waiting[written].Frame <= frameRun)
        {
            Write(_waiting[written]);
            written++;
        }

        _waiting.RemoveRange(0, written);
        return written > 0;
    }

    private void Write(in ReplayEvent recorded)
    {
        var input = recorded.Input;
        WriteNumber(recorded.Frame);
        switch (input.Kind)
        {
            case HostInputKind.Key:
                _writer.Write(" key ");
                _writer.WriteLine(input.Key);
                break;
            case HostInputKind.Arrange:
                _writer.Write(" arrange ");
                _writer.WriteLine(input.Key);
                break;
            default:
                _writer.Write(input.Kind switch
                {
                    HostInputKind.Press => " press ",
                    HostInputKind.Move => " move ",
                    _ => " release ",
                });
                WriteNumber(input.Canvas.X);
                _writer.Write(' ');
                WriteNumber(input.Canvas.Y);
                _writer.WriteLine();
                break;
        }
    }

    private void WriteNumber(long value)
    {
        value.TryFormat(_number, out var written, default, CultureInfo.InvariantCulture);
        _writer.Write(_number.AsSpan(0, written));
    }

    // The shortest text that reads back as the same float, so a replay feeds the very values that were recorded.
    private void WriteNumber(float value)
    {
        value.TryFormat(_number, out var written, default, CultureInfo.InvariantCulture);
        _writer.Write(_number.AsSpan(0, written));
    }
}
