using System.Reflection;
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

            foreach (var field in RecordFields)
                ReadField(root, field, s, problems);
        }
        return s;
    }

    /// <summary>The stored keys: the record's own fields, in its order, so the reader and the record cannot drift apart.</summary>
    private static readonly FieldInfo[] RecordFields = typeof(GameManager.Save).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Reads one key into the record's field, which already holds its default; colour numbers are checked against the colours.</summary>
    private static void ReadField(JsonElement root, FieldInfo field, GameManager.Save s, List<string> problems)
    {
        string name = field.Name;
        switch (field.GetValue(s))
        {
            case int[] ints:
                Ints(root, name, ints, problems, IsColourArray(s, ints) ? ColorCount : null);
                break;
            case bool[] bools:
                Bools(root, name, bools, problems);
                break;
            case int:
                if (!TryInt(root, name, problems, out int value))
                    break;
                if (name == nameof(GameManager.Save.gameMode) && value is < 0 or >= BoardModes.Count)
                    problems.Add(name + " out of range");
                else
                    field.SetValue(s, value);
                break;
            case bool:
                if (!root.TryGetProperty(name, out var flag))
                    problems.Add(name + " missing");
                else if (flag.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    field.SetValue(s, flag.GetBoolean());
                else
                    problems.Add(name + " of the wrong type");
                break;
            default:
                throw new InvalidOperationException($"The saved game's field {name} has a type the reader does not know.");
        }
    }

    private static bool IsColourArray(GameManager.Save s, int[] array)
    {
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            if (ReferenceEquals(array, s.ColorOf(mode)) || ReferenceEquals(array, s.SlotColorOf(mode)))
                return true;
        }
        return false;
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
