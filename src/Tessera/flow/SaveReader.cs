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
    public const string BackupKeyPrefix = GameManager.SaveGameKey + DamagedKeys.Infix;
    public const int MaxRedeals = 3;

    /// <summary>
    /// A damaged record is backed up (once per distinct text) and the repaired record is stored at once, so the next
    /// start reads a whole record and makes no second copy.
    /// </summary>
    public static GameManager.Save Read(string text, PlatformServices platform, int firstRunMode)
    {
        var strict = platform.Json.Read<GameManager.Save>(text);
        if (strict != null && IsWhole(strict))
            return strict;

        var problems = new List<string>();
        var save = ReadLeniently(text, firstRunMode, problems);
        if (problems.Count == 0)
            problems.Add("unreadable record");

        string backupKey = KeepDamaged(platform.Store, GameManager.SaveGameKey, text);
        platform.Store.Set(GameManager.SaveGameKey, platform.Json.Write(save));
        platform.Log.Write($"load: stored game damaged ({string.Join(", ", problems)}); original kept as {backupKey}");
        return save;
    }

    /// <summary>
    /// The stored consent record. One that is not exactly {"acceptancePolicy":true|false} is kept under a backup key,
    /// logged, and read as no consent.
    /// </summary>
    public static GameManager.SavePolicy ReadPolicy(string text, PlatformServices platform)
    {
        if (PolicyOf(text) is { } accepted)
            return new GameManager.SavePolicy { acceptancePolicy = accepted };

        string backupKey = KeepDamaged(platform.Store, GameManager.SavePolicyKey, text);
        platform.Log.Write($"load: stored consent damaged; original kept as {backupKey}");
        return new GameManager.SavePolicy();
    }

    private static bool? PolicyOf(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("acceptancePolicy", out var value)
                && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return value.GetBoolean();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The backup key of <paramref name="key"/> ("SaveGame.damaged.N") that holds the text: an earlier one with the same text, else the first free one.</summary>
    public static string KeepDamaged(IKeyValueStore store, string key, string text)
    {
        for (int n = 1; ; n++)
        {
            var backup = DamagedKeys.Of(key, n);
            var held = store.Get(backup);
            if (held == null)
            {
                store.Set(backup, text);
                return backup;
            }
            if (held == text)
                return backup;
        }
    }

    /// <summary>Every array present at its full length, every number in its range.</summary>
    public static bool IsWhole(GameManager.Save s)
    {
        if (s.gameMode is < 0 or > 4)
            return false;
        if (!Len(s.score, BoardModes.Count) || !Len(s.hightScore, BoardModes.Count) || !Len(s.newGameZoneInt, BoardModes.Count))
            return false;
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            if (!Len(s.ActiveOf(mode), Boards.Of(mode).CellCount) || !Len(s.ColorOf(mode), Boards.Of(mode).CellCount))
                return false;
            if (!Len(s.SlotActiveOf(mode), 3) || !Len(s.SlotShapeOf(mode), 3) || !Len(s.SlotColorOf(mode), 3))
                return false;
            if (!InRange(s.ColorOf(mode), 0, GameManager.ColorCount) || !InRange(s.SlotColorOf(mode), 0, GameManager.ColorCount))
                return false;
            if (!InRange(s.SlotShapeOf(mode), 0, Boards.Of(mode).ShapeCount))
                return false;
        }
        if (!InRange(s.score, 0, int.MaxValue) || !InRange(s.hightScore, 0, int.MaxValue) || !InRange(s.newGameZoneInt, 0, MaxRedeals + 1))
            return false;
        return true;
    }

    private static bool Len<T>(T[]? a, int n) => a != null && a.Length == n;

    /// <summary>Every entry in [<paramref name="min"/>, <paramref name="upperExclusive"/>); int.MaxValue as the bound admits it too.</summary>
    private static bool InRange(int[] values, int min, int upperExclusive)
    {
        foreach (var v in values)
        {
            if (v < min || (v >= upperExclusive && upperExclusive != int.MaxValue))
                return false;
        }
        return true;
    }

    private static GameManager.Save ReadLeniently(string text, int firstRunMode, List<string> problems)
    {
        var s = new GameManager.Save();
        GameManager.AllocateRecord(s);
        s.gameMode = firstRunMode;
        for (int i = 0; i < BoardModes.Count; i++)
            s.newGameZoneInt[i] = MaxRedeals;
        // Unreadable shape numbers stay -1 through the reading, and empty their slot afterwards.
        for (int mode = 0; mode < BoardModes.Count; mode++)
            Array.Fill(s.SlotShapeOf(mode), -1);
        try
        {
            ReadFields(text, s, problems);
        }
        finally
        {
            EmptySlotsWithoutShape(s);
        }
        return s;
    }

    /// <summary>A slot whose shape number could not be read holds no piece, so the restore leaves it empty.</summary>
    private static void EmptySlotsWithoutShape(GameManager.Save s)
    {
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            var shapes = s.SlotShapeOf(mode);
            for (int slot = 0; slot < shapes.Length; slot++)
            {
                if (shapes[slot] < 0)
                {
                    shapes[slot] = 0;
                    s.SlotActiveOf(mode)[slot] = false;
                }
            }
        }
    }

    private static void ReadFields(string text, GameManager.Save s, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            problems.Add("text does not parse");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("not a JSON object");
                return;
            }

            foreach (var field in RecordFields)
                ReadField(root, field, s, problems);
        }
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
                var (min, upper) = RangeOf(s, ints);
                Ints(root, name, ints, problems, min, upper);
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

    /// <summary>The values an int array of the record may hold: [min, upperExclusive), int.MaxValue standing for no bound.</summary>
    private static (int Min, int UpperExclusive) RangeOf(GameManager.Save s, int[] array)
    {
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            if (ReferenceEquals(array, s.ColorOf(mode)) || ReferenceEquals(array, s.SlotColorOf(mode)))
                return (0, GameManager.ColorCount);
            if (ReferenceEquals(array, s.SlotShapeOf(mode)))
                return (0, Boards.Of(mode).ShapeCount);
        }
        if (ReferenceEquals(array, s.newGameZoneInt))
            return (0, MaxRedeals + 1);
        // Scores and high scores: never negative.
        return (0, int.MaxValue);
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

    /// <summary>
    /// Fills <paramref name="target"/> (already holding defaults) from an array; an entry of the wrong type or outside
    /// [<paramref name="min"/>, <paramref name="upperExclusive"/>) keeps its default (int.MaxValue as the bound admits it).
    /// </summary>
    private static void Ints(JsonElement root, string name, int[] target, List<string> problems, int min, int upperExclusive)
    {
        if (!TryArray(root, name, target.Length, problems, out var array))
            return;
        int i = 0;
        bool wrongType = false;
        bool outOfRange = false;
        foreach (var e in array.EnumerateArray())
        {
            if (i >= target.Length)
                break;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
                wrongType = true;
            else if (v < min || (v >= upperExclusive && upperExclusive != int.MaxValue))
                outOfRange = true;
            else
                target[i] = v;
            i++;
        }
        if (wrongType)
            problems.Add(name + " has values of the wrong type");
        if (outOfRange)
            problems.Add(name + " has values out of range");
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
