using System.Text;
using Tessera.Flow;

namespace Tessera.Tests.Flow;

public sealed class StoredNumbersTests
{
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 10, 0, 0, 0, 0 })]
    [InlineData(new[] { int.MaxValue, 1, 987654321, 7, int.MaxValue })]
    public void The_record_written_without_allocating_is_the_text_kept_before(int[] values)
    {
        // The widest case: every value ten digits and a comma, and the brackets.
        var into = new byte[(values.Length * 12) + 2];
        int length = StoredNumbers.WriteUtf8(values, into);

        Assert.Equal(StoredNumbers.TextOf([.. values.Select(v => (long)v)]), Encoding.UTF8.GetString(into, 0, length));
        var read = new long[values.Length];
        Assert.True(StoredNumbers.TryParse(Encoding.UTF8.GetString(into, 0, length), read, 0));
        Assert.Equal(values.Select(v => (long)v), read);
    }
}
