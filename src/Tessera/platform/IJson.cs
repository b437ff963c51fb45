using System.Buffers;
using System.Text;

namespace Tessera.Platform;

/// <summary>JSON of plain records: compact, public fields in declaration order.</summary>
public interface IJson
{
    string Write<T>(T record) where T : class;

    /// <summary>The same text as <see cref="Write{T}(T)"/>, as UTF-8 appended to <paramref name="into"/>, so a reused buffer can take it.</summary>
    void Write<T>(T record, IBufferWriter<byte> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        var text = Encoding.UTF8.GetBytes(Write(record));
        into.Write(text);
    }

    /// <summary>Parses <paramref name="text"/>; returns null when it is not a readable record.</summary>
    T? Read<T>(string text) where T : class;
}
