/*
 * Turns one saved game into a single JSON object on a writer that the caller supplies. Write emits
 * the two plain values itself and hands each list to Ints or Bools, which write the name and the
 * values together. No state is kept between calls, and the text must stay readable by
 * SaveRecordReader, which finds fields by exact name.
 */
using System.Text.Json;
using Tessera.Flow;

namespace Tessera.Host.Storage;

/// <summary>
/// The saved game written as the serializer's compile-time writer writes it (compact, the fields in declaration
/// order, named as declared, a missing list as null), straight into the caller's writer: a first start saves in
/// its first frame, where the serializer would first build its metadata for the record (some 30 ms of CPU).
/// </summary>
internal static class SaveRecordWriter
{
    /// <summary>
    /// The writer must stand where a JSON value may begin. Nothing here flushes it, so the caller
    /// must flush or dispose it before using the output.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, GameManager.Save save)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(save);
        writer.WriteStartObject();
        // Names are UTF-8 literals, so renaming a field of the record does not change them, while
        // the reader's nameof cases do follow. A name that no longer matches is skipped on reading
        // and its value lost without an error.
        writer.WriteNumber("gameMode"u8, save.gameMode);
        writer.WriteBoolean("rate"u8, save.rate);
        Ints(writer, "score"u8, save.score);
        // The spelling is the field's own and must stay, since the reader matches it exactly.
        Ints(writer, "hightScore"u8, save.hightScore);
        Bools(writer, "blockActive"u8, save.blockActive);
        Bools(writer, "hexActive"u8, save.hexActive);
        Bools(writer, "rhombusActive"u8, save.rhombusActive);
        Bools(writer, "shapesActive"u8, save.shapesActive);
        Bools(writer, "triangleActive"u8, save.triangleActive);
        Bools(writer, "activeShapeBlock"u8, save.activeShapeBlock);
        Ints(writer, "numberShapeBlock"u8, save.numberShapeBlock);
        Bools(writer, "activeShapeHex"u8, save.activeShapeHex);
        Ints(writer, "numberShapeHex"u8, save.numberShapeHex);
        Bools(writer, "activeShapeRhomb"u8, save.activeShapeRhomb);
        Ints(writer, "numberShapeRhomb"u8, save.numberShapeRhomb);
        Bools(writer, "activeShapeShape"u8, save.activeShapeShape);
        Ints(writer, "numberShapeShape"u8, save.numberShapeShape);
        Bools(writer, "activeShapeTriangle"u8, save.activeShapeTriangle);
        Ints(writer, "numberShapeTriangle"u8, save.numberShapeTriangle);
        Ints(writer, "blockColor"u8, save.blockColor);
        Ints(writer, "hexColor"u8, save.hexColor);
        Ints(writer, "triangleColor"u8, save.triangleColor);
        Ints(writer, "shapeColor"u8, save.shapeColor);
        Ints(writer, "rhombColor"u8, save.rhombColor);
        Ints(writer, "figureBlockColor"u8, save.figureBlockColor);
        Ints(writer, "figureHexColor"u8, save.figureHexColor);
        Ints(writer, "figureTriColor"u8, save.figureTriColor);
        Ints(writer, "figureShapeColor"u8, save.figureShapeColor);
        Ints(writer, "figureRhombColor"u8, save.figureRhombColor);
        Ints(writer, "newGameZoneInt"u8, save.newGameZoneInt);
        writer.WriteEndObject();
    }

    private static void Ints(Utf8JsonWriter writer, ReadOnlySpan<byte> name, int[]? values)
    {
        // Null and empty stay distinct: a null score gives "score":null, an empty one "score":[],
        // and 3 and 5 give "score":[3,5]. The reader restores each as it was.
        if (values is null)
        {
            writer.WriteNull(name);
            return;
        }

        writer.WriteStartArray(name);
        foreach (var value in values)
        {
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    private static void Bools(Utf8JsonWriter writer, ReadOnlySpan<byte> name, bool[]? values)
    {
        // Same null rule as Ints; elements become true or false, the only tokens the reader's Bool
        // accepts, never 0 or 1.
        if (values is null)
        {
            writer.WriteNull(name);
            return;
        }

        writer.WriteStartArray(name);
        foreach (var value in values)
        {
            writer.WriteBooleanValue(value);
        }

        writer.WriteEndArray();
    }
}
