/*
 * Checks the JSON form of a saved record in both directions: writing gives text without spaces, in
 * field order, that reads back to equal values, and text that cannot become the record reads as
 * null instead of throwing.
 */
using Tessera.Host.Storage;


namespace Tessera.Tests.Desktop;

public sealed class SystemTextJsonTests
{
#pragma warning disable CA1051, IDE1006 // The game's records are public camelCase fields.
    public sealed class Record
    {
        public int gameMode;
        public bool rate;
        public int[] score = [];
    }
#pragma warning restore CA1051, IDE1006

    private readonly SystemTextJson _json = new();

    [Fact]
    public void Writes_compact_fields_in_declaration_order_and_reads_them_back()
    {
        var text = _json.Write(new Record { gameMode = 2, rate = false, score = [1, 2] });

        Assert.Equal("""{"gameMode":2,"rate":false,"score":[1,2]}""", text);
        var back = _json.Read<Record>(text);
        Assert.NotNull(back);
        Assert.Equal(2, back.gameMode);
        Assert.False(back.rate);
        Assert.Equal([1, 2], back.score);
    }

    /// <summary>
    /// The rows fail for different reasons: empty, cut-off or non-JSON text, a valid root of the
    /// wrong kind, a field of the wrong type, 99999999999 above int's maximum of 2147483647, and a
    /// literal null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"gameMode":"two"}""")]
    [InlineData("""{"gameMode":99999999999}""")]
    [InlineData("""{"score":{}}""")]
    [InlineData("null")]
    public void UnreadableTextReadsAsNull(string text) => Assert.Null(_json.Read<Record>(text));
}
