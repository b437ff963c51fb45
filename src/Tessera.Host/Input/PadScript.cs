using System.Globalization;
using System.Numerics;

namespace Tessera.Host.Input;

/// <summary>
/// A game pad's states by frame, as a file gives them: each line <c>FRAME</c> followed by the buttons held from that
/// frame on (<see cref="PadButtons"/>' names: A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back,
/// Start) and optionally <c>stick X Y</c> (-1 to 1, y up); a frame alone lets everything go, <c>FRAME unplugged</c>
/// pulls the pad out until a later line plugs it in again. Frames never decrease; blank lines and lines starting
/// with # are skipped.
/// </summary>
public sealed class PadScript
{
    private readonly List<(long Frame, PadState State)> _states;

    private PadScript(List<(long Frame, PadState State)> states) => _states = states;

    /// <summary>The pad as it is at <paramref name="frame"/>: the last state given at or before it; plugged in before the first.</summary>
    public PadState StateAt(long frame)
    {
        var state = new PadState(true, PadButtons.None, Vector2.Zero);
        foreach (var (from, given) in _states)
        {
            if (from > frame)
            {
                break;
            }

            state = given;
        }

        return state;
    }

    /// <summary>Reads a script file; on failure <paramref name="error"/> is one line naming the file and what is wrong.</summary>
    public static bool TryRead(string path, out PadScript script, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            script = new PadScript([]);
            error = $"tessera: the pad script {path} cannot be read: {e.Message}";
            return false;
        }

        if (!TryParse(text, out script, out var problem))
        {
            error = $"tessera: the pad script {path}, {problem}";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>Reads a script; on failure <paramref name="error"/> names the line and what is wrong with it.</summary>
    public static bool TryParse(string text, out PadScript script, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var states = new List<(long, PadState)>();
        script = new PadScript(states);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (!TryParseLine(line, out var frame, out var state, out var problem))
            {
                error = $"line {i + 1}: {problem}";
                return false;
            }

            if (states.Count > 0 && frame < states[^1].Item1)
            {
                error = $"line {i + 1}: frame {frame} comes after frame {states[^1].Item1}; frames never decrease";
                return false;
            }

            states.Add((frame, state));
        }

        error = "";
        return true;
    }

    private static bool TryParseLine(string line, out long frame, out PadState state, out string problem)
    {
        state = default;
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out frame))
        {
            problem = $"expected a frame number, got '{words[0]}'";
            return false;
        }

        if (words.Length == 2 && words[1] == "unplugged")
        {
            state = PadState.None;
            problem = "";
            return true;
        }

        var buttons = PadButtons.None;
        var stick = Vector2.Zero;
        for (var w = 1; w < words.Length; w++)
        {
            if (words[w] == "stick")
            {
                if (w + 2 >= words.Length || !TryAxis(words[w + 1], out var x) || !TryAxis(words[w + 2], out var y))
                {
                    problem = "stick expects two numbers from -1 to 1";
                    return false;
                }

                stick = new Vector2(x, y);
                w += 2;
            }
            else if (Enum.TryParse<PadButtons>(words[w], ignoreCase: false, out var button) && button != PadButtons.None
                && Enum.IsDefined(button) && !char.IsDigit(words[w][0]))
            {
                buttons |= button;
            }
            else
            {
                problem = $"'{words[w]}' is not a pad button (A, B, X, Y, Up, Down, Left, Right, LeftShoulder, RightShoulder, Back, Start) nor 'stick X Y' (or 'unplugged' alone)";
                return false;
            }
        }

        state = new PadState(true, buttons, stick);
        problem = "";
        return true;
    }

    private static bool TryAxis(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value is >= -1f and <= 1f;
}
