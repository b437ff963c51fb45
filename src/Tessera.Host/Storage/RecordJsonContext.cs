using System.Text.Json.Serialization;
using Tessera.Flow;

namespace Tessera.Host.Storage;

/// <summary>
/// Compile-time JSON readers and writers of the two records: the same text as the reflection path (fields in
/// declaration order, named as declared), written straight into the writer, so the frame that saves allocates
/// nothing for it, and read with no reflection, so a start does not build the reflection path's metadata.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameManager.Save))]
[JsonSerializable(typeof(GameManager.SavePolicy))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
