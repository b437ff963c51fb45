using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tessera.Platform;

namespace Tessera.Host.Storage;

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

    // Reused by the buffered write, so a save allocates no writer; the game saves from one thread.
    private Utf8JsonWriter? _writer;

    public string Write<T>(T record) where T : class
    {
        if (record is Tessera.Flow.GameManager.Save save)
        {
            var text = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(text))
            {
                SaveRecordWriter.Write(writer, save);
            }

            return System.Text.Encoding.UTF8.GetString(text.WrittenSpan);
        }

        return Compiled<T>() is { } compiled ? JsonSerializer.Serialize(record, compiled) : JsonSerializer.Serialize(record, Options);
    }

    public void Write<T>(T record, IBufferWriter<byte> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(into);
        }
        else
        {
            _writer.Reset(into);
        }

        // The saved game is written by hand, the other records by their compile-time writers; the reflection path
        // would allocate its state each time.
        if (record is Tessera.Flow.GameManager.Save save)
        {
            SaveRecordWriter.Write(_writer, save);
        }
        else if (Compiled<T>() is { } compiled)
        {
            JsonSerializer.Serialize(_writer, record, compiled);
        }
        else
        {
            JsonSerializer.Serialize(_writer, record, Options);
        }

        _writer.Flush();
    }

    public T? Read<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            if (typeof(T) == typeof(Tessera.Flow.GameManager.Save))
            {
                // Read at every start before its first frame, where the serializer's metadata would cost the most.
                return (T?)(object?)SaveRecordReader.Read(text);
            }

            return Compiled<T>() is { } compiled ? JsonSerializer.Deserialize(text, compiled) : JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the consent record once, so its writer is made (the serializer building its metadata) on a worker once
    /// the window shows, rather than inside the frame that saves it. The saved game is read and written without it.
    /// </summary>
    public static void WarmUp() => _ = new SystemTextJson().Write(new Tessera.Flow.GameManager.SavePolicy());

    /// <summary>The compile-time reader and writer of the game's records; null for any other type.</summary>
    private static JsonTypeInfo<T>? Compiled<T>() => RecordJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>;
}
