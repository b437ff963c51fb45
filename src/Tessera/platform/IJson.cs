namespace Tessera.Platform;

/// <summary>JSON of plain records: compact, public fields in declaration order.</summary>
public interface IJson
{
    string Write<T>(T record) where T : class;

    /// <summary>Parses <paramref name="text"/>; returns null when it is not a readable record.</summary>
    T? Read<T>(string text) where T : class;
}
