using System.Text;
using System.Text.Json;
using Tessera.Flow;

namespace Tessera.Host.Storage;

/// <summary>
/// The saved game read straight off its text, field by field, as the serializer's compile-time reader reads it:
/// the same names (exact case), the same refusals (a value of another type, a number out of range, a null where
/// a number or switch belongs, text after the record), other keys skipped, the last of a repeated key taken. The
/// serializer builds its metadata for the record's thirty fields on first use, some 30 ms of CPU before a
/// start's first frame; this builds none (nor does its writer, <see cref="SaveRecordWriter"/>).
/// </summary>
internal static class SaveRecordReader
{
    // As the serializer transcodes a string: text that is not valid UTF-16 is refused, not patched.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The record; null when the text is not one (not JSON, not an object, a field of the wrong type) or is JSON's null.</summary>
    public static GameManager.Save? Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Utf8JsonReader(Utf8.GetBytes(text));
        try
        {
            reader.Read();
            GameManager.Save? save = null;
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                save = new GameManager.Save();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    ReadField(ref reader, save);
                }
            }
            else if (reader.TokenType != JsonTokenType.Null)
            {
                return null;
            }

            // Nothing but white space may follow the record: the reader refuses anything else.
            if (reader.Read())
            {
                return null;
            }

            return save;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void ReadField(ref Utf8JsonReader reader, GameManager.Save save)
    {
        string? name;
        try
        {
            name = reader.GetString();
        }
        catch (InvalidOperationException e)
        {
            // An escaped half of a surrogate pair: no text, and the serializer refuses the record for it.
            throw new JsonException("a name that is not text", e);
        }

        reader.Read();
        switch (name)
        {
            case nameof(GameManager.Save.gameMode):
                save.gameMode = Int(ref reader);
                break;
            case nameof(GameManager.Save.rate):
                save.rate = Bool(ref reader);
                break;
            case nameof(GameManager.Save.score):
                save.score = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.hightScore):
                save.hightScore = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.blockActive):
                save.blockActive = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.hexActive):
                save.hexActive = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.rhombusActive):
                save.rhombusActive = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.shapesActive):
                save.shapesActive = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.triangleActive):
                save.triangleActive = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.activeShapeBlock):
                save.activeShapeBlock = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.numberShapeBlock):
                save.numberShapeBlock = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.activeShapeHex):
                save.activeShapeHex = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.numberShapeHex):
                save.numberShapeHex = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.activeShapeRhomb):
                save.activeShapeRhomb = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.numberShapeRhomb):
                save.numberShapeRhomb = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.activeShapeShape):
                save.activeShapeShape = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.numberShapeShape):
                save.numberShapeShape = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.activeShapeTriangle):
                save.activeShapeTriangle = Bools(ref reader)!;
                break;
            case nameof(GameManager.Save.numberShapeTriangle):
                save.numberShapeTriangle = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.blockColor):
                save.blockColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.hexColor):
                save.hexColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.triangleColor):
                save.triangleColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.shapeColor):
                save.shapeColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.rhombColor):
                save.rhombColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.figureBlockColor):
                save.figureBlockColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.figureHexColor):
                save.figureHexColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.figureTriColor):
                save.figureTriColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.figureShapeColor):
                save.figureShapeColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.figureRhombColor):
                save.figureRhombColor = Ints(ref reader)!;
                break;
            case nameof(GameManager.Save.newGameZoneInt):
                save.newGameZoneInt = Ints(ref reader)!;
                break;
            default:
                reader.Skip();
                break;
        }
    }

    private static int Int(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw new JsonException("not a whole number in range");

    private static bool Bool(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException("not true or false"),
    };

    private static int[]? Ints(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("not a list");
        var values = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            values.Add(Int(ref reader));
        return [.. values];
    }

    private static bool[]? Bools(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("not a list");
        var values = new List<bool>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            values.Add(Bool(ref reader));
        return [.. values];
    }
}
