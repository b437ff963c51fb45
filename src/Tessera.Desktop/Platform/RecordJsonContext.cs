using System.Text.Json.Serialization;
using Tessera.Flow;

namespace Tessera.Desktop.Platform;

/// <summary>
/// Compile-time JSON writers of the two records: the same text as the reflection path (fields in declaration
/// order, named as declared), written straight into the writer, so the frame that saves allocates nothing for it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(GameManager.Save))]
[JsonSerializable(typeof(GameManager.SavePolicy))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
