/*
 * Holds the hand-written reader and writer of the saved game to the behaviour of System.Text.Json.
 * AssertSameAsSerializer gives one text to both readers and demands the same refusal or the same
 * value in each field; its texts come from a fixed list, from one-character damage to a full
 * record, and from written records. The field list is taken by reflection and drives both the
 * building of samples and the comparison, so no expected values are kept by hand.
 */
using System.Reflection;
using System.Text.Json;
using Tessera.Flow;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The saved game read off its text takes and refuses exactly what the serializer's compile-time reader does, and
/// is written as its writer writes it.
/// </summary>
public sealed class SaveRecordReaderTests
{
    /// <summary>
    /// Shared by the sample builders and the comparison. The builders know int, bool and int[] and
    /// treat any other type as bool[], so a field of a new type makes SetValue throw until they
    /// learn it.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(GameManager.Save).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>A whole record with every field set to something of its own.</summary>
    private static string WholeSave()
    {
        var save = new GameManager.Save();
        var n = 1;
        foreach (var field in Fields)
        {
            // The counter sets the values apart, so mixed-up number fields show. With n = 3 an int
            // gets 3, a bool false, an int[] {3, -3, 0, 2147483647} and a bool[] {true, true,
            // false}.
            object value = field.FieldType == typeof(int) ? n
                : field.FieldType == typeof(bool) ? n % 2 == 0
                : field.FieldType == typeof(int[]) ? new[] { n, -n, 0, int.MaxValue }
                : new[] { true, n % 3 == 0, false };
            field.SetValue(save, value);
            n++;
        }

        return new SystemTextJson().Write(save);
    }

    private static void AssertSameAsSerializer(string text)
    {
        // Null stands for two cases, a text the serializer throws on and the literal null, which
        // it reads as no object; the reader must answer null to both.
        GameManager.Save? expected;
        try
        {
            expected = JsonSerializer.Deserialize(text, RecordJsonContext.Default.Save);
        }
        catch (JsonException)
        {
            expected = null;
        }

        var read = SaveRecordReader.Read(text);
        if (expected is null)
        {
            Assert.True(read is null, $"read what the serializer refuses: {text}");
            return;
        }

        Assert.True(read is not null, $"refused what the serializer reads: {text}");
        foreach (var field in Fields)
        {
            // Arrays are compared element by element, and a null array differs from an empty one.
            Assert.Equal(field.GetValue(expected), field.GetValue(read));
        }
    }

    [Fact]
    public void Every_field_of_a_whole_record_is_read()
    {
        var text = WholeSave();
        // A field added to the record needs its line in the reader and the writer.
        Assert.Equal(30, Fields.Length);
        AssertSameAsSerializer(text);
        var read = SaveRecordReader.Read(text)!;
        // Agreement alone would also hold if both readers left a list null, so this checks that
        // the lists really arrived.
        Assert.All(Fields, field => Assert.NotNull(field.GetValue(read)));
    }

    /// <summary>
    /// No outcome is listed, since the serializer decides it for each text. The cases probe number
    /// ranges (2147483648 is one past the largest int), wrong types, name matching, repeated names,
    /// stray syntax and lone surrogates. The nested arrays, counted with the outer object, go 71
    /// and 61 levels deep, either side of the serializer's default limit of 64.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        "", "   ", "null", " null ", "{}", "[]", "[1]", "\"text\"", "3", "true", "{", "}", "{} {}", "{} x", "{}\n",
        """{"gameMode":2}""", """{"gameMode":-0}""", """{"gameMode":2.0}""", """{"gameMode":2e0}""", """{"gameMode":99999999999}""",
        """{"gameMode":-2147483648}""", """{"gameMode":2147483648}""", """{"gameMode":"2"}""", """{"gameMode":null}""", """{"gameMode":true}""",
        """{"rate":true}""", """{"rate":1}""", """{"rate":"true"}""", """{"rate":null}""",
        """{"score":[1,2,3]}""", """{"score":[]}""", """{"score":null}""", """{"score":[null]}""", """{"score":[1.5]}""", """{"score":[[1]]}""",
        """{"score":{}}""", """{"score":1}""", """{"blockActive":[true,false]}""", """{"blockActive":[1]}""", """{"blockActive":[true,]}""",
        """{"GameMode":2}""", """{"gamemode":2}""", """{"game\u004dode":3}""", """{"unknown":{"deep":[1,{"x":null}]},"gameMode":1}""",
        """{"$id":"1","gameMode":1}""", """{"gameMode":1,"gameMode":2}""", """{"score":[1],"score":null}""", """{"score":[1],"score":[2,3]}""",
        """{"gameMode":1,}""", """{/*c*/"gameMode":1}""", """{"gameMode":1} // c""", """{'gameMode':1}""", """{"gameMode":01}""",
        "{\"gameMode\":1}\u0000", "\uFEFF{\"gameMode\":1}", """{"score":[1,2""", """{"unknown":""" + new string('[', 70) + new string(']', 70) + "}",
        """{"unknown":""" + new string('[', 60) + new string(']', 60) + "}",
        """{"\uD800":1}""", """{"gameMode":2,"\uDC00\uD800":[1]}""", """{"gameMode":2,"x":"\uD800"}""",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_reads_as_the_serializer_reads_it(string text) => AssertSameAsSerializer(text);

    /// <summary>Every cut, doubled and swapped character of a whole record: damage reads the same as before.</summary>
    [Fact]
    public void A_damaged_record_reads_as_the_serializer_reads_it()
    {
        var text = WholeSave();
        for (var i = 0; i < text.Length; i++)
        {
            // Each position yields 14 texts: one with the character removed, one with it doubled
            // and twelve with it replaced. Every edit starts from the intact text, so damage never
            // adds up.
            AssertSameAsSerializer(text.Remove(i, 1));
            AssertSameAsSerializer(text.Insert(i, text[i].ToString()));
            foreach (var other in ",:[]{}\"0-tn ")
            {
                // The replacements are mostly JSON's own punctuation and the first characters of
                // its values, which are likeliest to give a text that is still nearly valid.
                AssertSameAsSerializer(text.Remove(i, 1).Insert(i, other.ToString()));
            }
        }
    }

    /// <summary>A record of random lengths and values, some lists missing, from a seed.</summary>
    private static GameManager.Save RandomSave(int seed)
    {
        // The seed fixes the whole record, so a failing one can be built again.
        var random = new Random(seed);
        var save = new GameManager.Save();
        foreach (var field in Fields)
        {
            // Ranges from -1 to 11, where -1 makes a list null and 0 makes it empty. It is drawn
            // for number and flag fields too, though they do not use it.
            var length = random.Next(-1, 12);
            // Every fifth number of a list is the smallest int, the longest to write: a list of 11
            // has it at indexes 4 and 9.
            object? value = field.FieldType == typeof(int) ? random.Next(int.MinValue, int.MaxValue)
                : field.FieldType == typeof(bool) ? random.Next(2) == 1
                : length < 0 ? null
                : field.FieldType == typeof(int[]) ? Enumerable.Range(0, length).Select(i => i % 5 == 4 ? int.MinValue : random.Next(-100, int.MaxValue)).ToArray()
                : Enumerable.Range(0, length).Select(_ => random.Next(2) == 1).ToArray();
            field.SetValue(save, value);
        }

        return save;
    }

    /// <summary>Written by hand, the record is the serializer's text byte for byte, both into a buffer and as a string.</summary>
    [Fact]
    public void A_record_is_written_as_the_serializer_writes_it()
    {
        var json = new SystemTextJson();
        // Covers a record as its constructor leaves it and a full one, before the 200 random ones
        // from seeds 0 to 199.
        var records = new List<GameManager.Save> { new(), SaveRecordReader.Read(WholeSave())! };
        records.AddRange(Enumerable.Range(0, 200).Select(RandomSave));
        foreach (var save in records)
        {
            var expected = JsonSerializer.Serialize(save, RecordJsonContext.Default.Save);
            Assert.Equal(expected, json.Write(save));
            // New for each record, because the writer appends and WrittenSpan would otherwise
            // still hold the records before it.
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            json.Write(save, buffer);
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
            // Closes the circle: the text just proved equal must also be read alike by both
            // readers.
            AssertSameAsSerializer(expected);
        }
    }
}
