using System.Text.Json;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>Plain records as compact JSON: public fields in declaration order, named exactly as declared.</summary>
public sealed class SystemTextJson : IJson
{
    // Made once: options cache per-type metadata, so a fresh instance per call would redo reflection.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
    };

    public string Write<T>(T record) where T : class => JsonSerializer.Serialize(record, Options);

    public T? Read<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
