using System.Text.Json;
using Tessera.Board;
using Tessera.Platform;

namespace Tessera.Flow;

/// <summary>
/// Reads the stored saved game. A whole, well-formed record is taken as it is. A damaged one (text that does
/// not parse, keys missing, arrays of the wrong length, values of the wrong type or out of range) is taken
/// field by field: what can be read is kept, the rest gets first-run defaults, the original text is kept under
/// a backup key before anything can overwrite it, and one log line says so.
/// </summary>
public static class SaveReader
{
    public const string BackupKeyPrefix = "SaveGame.damaged.";
    public const int ColorCount = 6;

    public static GameManager.Save Read(string text, PlatformServices platform, int firstRunMode)
    {
        var strict = platform.Json.Read<GameManager.Save>(text);
        if (strict != null && IsWhole(strict))
            return strict;

        var problems = new List<string>();
        var save = ReadLeniently(text, firstRunMode, problems);
        if (problems.Count == 0)
            problems.Add("unreadable record");

        string backupKey = FreeBackupKey(platform.Store);
        platform.Store.Set(backupKey, text);
        platform.Log.Write($"load: stored game damaged ({string.Join(", ", problems)}); original kept as {backupKey}");
        return save;
    }

    private static string FreeBackupKey(IKeyValueStore store)
    {
        for (int n = 1; ; n++)
        {
            var key = BackupKeyPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!store.HasKey(key))
                return key;
        }
    }

    /// <summary>Every array present at its full length, every number in its range.</summary>
    public static bool IsWhole(GameManager.Save s)
    {
        if (s.gameMode is < 0 or > 4)
            return false;
        if (!Len(s.score, 5) || !Len(s.hightScore, 5) || !Len(s.newGameZoneInt, 5))
            return false;
        for (int mode = 0; mode < 5; mode++)
        {
            if (!Len(s.ActiveOf(mode), Boards.Of(mode).CellCount) || !Len(s.ColorOf(mode), Boards.Of(mode).CellCount))
                return false;
            if (!Len(s.SlotActiveOf(mode), 3) || !Len(s.SlotShapeOf(mode), 3) || !Len(s.SlotColorOf(mode), 3))
                return false;
            if (!ColorsInRange(s.ColorOf(mode)) || !ColorsInRange(s.SlotColorOf(mode)))
                return false;
        }
        return true;
    }

    private static bool Len<T>(T[]? a, int n) => a != null && a.Length == n;

    private static bool ColorsInRange(int[] colors)
    {
        foreach (var c in colors)
        {
            if (c is < 0 or >= ColorCount)
                return false;
        }
        return true;
    }

    private static GameManager.Save ReadLeniently(string text, int firstRunMode, List<string> problems)
    {
        var s = new GameManager.Save();
        GameManager.AllocateRecord(s);
        s.gameMode = firstRunMode;
        for (int i = 0; i < 5; i++)
            s.newGameZoneInt[i] = 3;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            problems.Add("text does not parse");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("not a JSON object");
                return s;
            }

            if (TryInt(root, "gameMode", problems, out int mode))
            {
                if (mode is >= 0 and <= 4)
                    s.gameMode = mode;
                else
                    problems.Add("gameMode out of range");
            }
            if (root.TryGetProperty("rate", out var rate))
            {
                if (rate.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    s.rate = rate.GetBoolean();
                else
                    problems.Add("rate of the wrong type");
            }
            else
            {
                problems.Add("rate missing");
            }

            Ints(root, "score", s.score, problems, null);
            Ints(root, "hightScore", s.hightScore, problems, null);
            Ints(root, "newGameZoneInt", s.newGameZoneInt, problems, null);
            Bools(root, "blockActive", s.blockActive, problems);
            Bools(root, "hexActive", s.hexActive, problems);
            Bools(root, "rhombusActive", s.rhombusActive, problems);
            Bools(root, "shapesActive", s.shapesActive, problems);
            Bools(root, "triangleActive", s.triangleActive, problems);
            Bools(root, "activeShapeBlock", s.activeShapeBlock, problems);
            Ints(root, "numberShapeBlock", s.numberShapeBlock, problems, null);
            Bools(root, "activeShapeHex", s.activeShapeHex, problems);
            Ints(root, "numberShapeHex", s.numberShapeHex, problems, null);
            Bools(root, "activeShapeRhomb", s.activeShapeRhomb, problems);
            Ints(root, "numberShapeRhomb", s.numberShapeRhomb, problems, null);
            Bools(root, "activeShapeShape", s.activeShapeShape, problems);
            Ints(root, "numberShapeShape", s.numberShapeShape, problems, null);
            Bools(root, "activeShapeTriangle", s.activeShapeTriangle, problems);
            Ints(root, "numberShapeTriangle", s.numberShapeTriangle, problems, null);
            Ints(root, "blockColor", s.blockColor, problems, ColorCount);
            Ints(root, "hexColor", s.hexColor, problems, ColorCount);
            Ints(root, "triangleColor", s.triangleColor, problems, ColorCount);
            Ints(root, "shapeColor", s.shapeColor, problems, ColorCount);
            Ints(root, "rhombColor", s.rhombColor, problems, ColorCount);
            Ints(root, "figureBlockColor", s.figureBlockColor, problems, ColorCount);
            Ints(root, "figureHexColor", s.figureHexColor, problems, ColorCount);
            Ints(root, "figureTriColor", s.figureTriColor, problems, ColorCount);
            Ints(root, "figureShapeColor", s.figureShapeColor, problems, ColorCount);
            Ints(root, "figureRhombColor", s.figureRhombColor, problems, ColorCount);
        }
        return s;
    }

    private static bool TryInt(JsonElement root, string name, List<string> problems, out int value)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var e))
        {
            problems.Add(name + " missing");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value))
            return true;
        problems.Add(name + " of the wrong type");
        return false;
    }

    /// <summary>Fills <paramref name="target"/> (already holding defaults) from an array; out-of-range colours become 0.</summary>
    private static void Ints(JsonElement root, string name, int[] target, List<string> problems, int? upperExclusive)
    {
        if (!TryArray(root, name, target.Length, problems, out var array))
            return;
        int i = 0;
        bool bad = false;
        foreach (var e in array.EnumerateArray())
        {
            if (i >= target.Length)
                break;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) &&
                (upperExclusive is not { } top || v >= 0 && v < top))
                target[i] = v;
            else
                bad = true;
            i++;
        }
        if (bad)
            problems.Add(name + (upperExclusive != null ? " has values out of range" : " has values of the wrong type"));
    }

    private static void Bools(JsonElement root, string name, bool[] target, List<string> problems)
    {
        if (!TryArray(root, name, target.Length, problems, out var array))
            return;
        int i = 0;
        bool bad = false;
        foreach (var e in array.EnumerateArray())
        {
            if (i >= target.Length)
                break;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                target[i] = e.GetBoolean();
            else
                bad = true;
            i++;
        }
        if (bad)
            problems.Add(name + " has values of the wrong type");
    }

    private static bool TryArray(JsonElement root, string name, int length, List<string> problems, out JsonElement array)
    {
        if (!root.TryGetProperty(name, out array))
        {
            problems.Add(name + " missing");
            return false;
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            problems.Add(name + " is not an array");
            return false;
        }
        int n = array.GetArrayLength();
        if (n != length)
            problems.Add($"{name} has {n} entries, not {length}");
        return true;
    }
}
