using System.Runtime.CompilerServices;
using Newtonsoft.Json;

namespace Tessary.Narrel;

/// <summary>One document of a save slot: its write counter when snapshotted, the MD5 of its JSON, the JSON.</summary>
[JsonConverter(typeof(StorageDocumentConverter))]
public sealed class StorageDocument
{
    public int docVersion;
    public string? hash;
    public string? data;

    public StorageDocument Copy() => (StorageDocument)MemberwiseClone();
}

/// <summary>The four documents of one save slot.</summary>
public sealed class StorageDocumentPackage
{
    public StorageDocument player = new();
    public StorageDocument state = new();
    public StorageDocument inventory = new();
    public StorageDocument version = new();
}

/// <summary>A difference between two versions of a slot document (no operation of this game fills it).</summary>
public sealed class StoragePatch
{
    public int sourceDocVersion;
    public int targetDocVersion;
    public string? hash;
    public string? diff;
}

public sealed class StoragePatchPackage
{
    public StoragePatch player = new();
    public StoragePatch state = new();
    public StoragePatch inventory = new();
    public StoragePatch version = new();
}

/// <summary>
/// Writes a slot document exactly as the serializer's own contract does (docVersion, hash, data), but escapes each
/// embedded JSON text once and keeps the escaped form while the text lives: the slot file is written again with
/// every pass while its texts stay the same. Reading is the serializer's own.
/// </summary>
internal sealed class StorageDocumentConverter : JsonConverter<StorageDocument>
{
    private static readonly ConditionalWeakTable<string, string> Escaped = new();

    public override bool CanRead => false;

    public override StorageDocument ReadJson(JsonReader reader, Type objectType, StorageDocument? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("StorageDocument is read by the serializer's own contract");

    public override void WriteJson(JsonWriter writer, StorageDocument? value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName(nameof(StorageDocument.docVersion));
        writer.WriteValue(value.docVersion);
        writer.WritePropertyName(nameof(StorageDocument.hash));
        writer.WriteValue(value.hash);
        writer.WritePropertyName(nameof(StorageDocument.data));
        if (value.data == null) writer.WriteNull();
        else writer.WriteRawValue(Escaped.GetValue(value.data, static text => JsonConvert.ToString(text)));
        writer.WriteEndObject();
    }
}
