using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Tessary.Narrel;

/// <summary>
/// The two JSON forms of the records: save files name enumerations, slot and cloud documents number them.
/// Both read either form. Type names are never read or written.
/// </summary>
public static class RecordJson
{
    /// <summary>Compact, enumerations as names: the form inside the protected save files.</summary>
    public static readonly JsonSerializerSettings SaveFile = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        // "$type"/"$id" keys are plain unknown keys: the serializer's metadata reader fails on some with a null reference.
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        Converters = { new StringEnumConverter() },
    };

    /// <summary>Compact, enumerations as numbers: the form embedded in save slots and cloud packages.</summary>
    public static readonly JsonSerializerSettings Embedded = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    public static readonly JsonSerializer SaveFileSerializer = JsonSerializer.Create(SaveFile);
    public static readonly JsonSerializer EmbeddedSerializer = JsonSerializer.Create(Embedded);

    public static string ToSaveFileJson(object value) => JsonConvert.SerializeObject(value, SaveFile);

    public static string ToEmbeddedJson(object value) => JsonConvert.SerializeObject(value, Embedded);

    /// <summary>Overwrites <paramref name="target"/>'s properties from <paramref name="json"/> through its setters.</summary>
    public static void Populate(string json, object target) => JsonConvert.PopulateObject(json, target, Embedded);
}
