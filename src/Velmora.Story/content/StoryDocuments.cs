using System.Text;
using Newtonsoft.Json;

namespace Tessary.Narrel;

/// <summary>
/// Reading and writing of the story documents: UTF-8 JSON with the serializer's default settings (no type names).
/// Shared by the game's loader and the authoring tools so both agree on one layout.
/// </summary>
public static class StoryDocuments
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
    };

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>UTF-8 bytes (no byte-order mark) of a document.</summary>
    public static byte[] Serialize(object document) =>
        StrictUtf8.GetBytes(JsonConvert.SerializeObject(document, Settings));

    /// <summary>
    /// Parses a document; on failure gives null and a fault that says what is wrong (missing, not text, not JSON).
    /// Collections a document leaves null come back empty so consumers never meet a null list.
    /// </summary>
    public static T? Parse<T>(byte[]? bytes, out string? fault) where T : class
    {
        fault = null;
        if (bytes == null)
        {
            fault = "is missing";
            return null;
        }
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var body = bytes.AsSpan(skip);
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            fault = "is not UTF-8 text";
            return null;
        }
        T? document;
        try
        {
            if (typeof(T) == typeof(SectionData))
            {
                document = SectionDataReader.Read(body) as T;
            }
            else if (typeof(T) == typeof(NodeIdentifyContainer))
            {
                document = SectionDataReader.ReadIndex(body) as T;
            }
            else
            {
                using var reader = new JsonTextReader(new StringReader(StrictUtf8.GetString(body)));
                document = Serializer.Deserialize<T>(reader);
            }
        }
        catch (Exception e) when (e is JsonException or System.Text.Json.JsonException or InvalidOperationException)
        {
            fault = "does not parse: " + e.Message;
            return null;
        }
        if (document == null)
        {
            fault = "is empty";
            return null;
        }
        Normalize(document);
        return document;
    }

    private static void Normalize(object document)
    {
        switch (document)
        {
            case SectionList list:
                list.sectionList ??= new();
                list.sectionList.RemoveAll(s => s == null);
                foreach (var section in list.sectionList)
                {
                    section.achieveList ??= new();
                    section.passageList ??= new();
                    section.passageList.RemoveAll(p => p == null);
                }
                break;
            case NodeIdentifyContainer index:
                index.nodeIdentifyDictionary ??= new();
                foreach (var key in index.nodeIdentifyDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
                    index.nodeIdentifyDictionary.Remove(key);
                break;
            case SectionData data:
                data.nodeDictionary ??= new();
                data.parentChild ??= new();
                foreach (var key in data.nodeDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
                    data.nodeDictionary.Remove(key);
                foreach (var key in data.parentChild.Where(p => p.Value == null).Select(p => p.Key).ToList())
                    data.parentChild.Remove(key);
                foreach (var node in data.nodeDictionary.Values)
                {
                    node.skipNodeIdList ??= new();
                    node.checkSkip ??= new();
                }
                break;
        }
    }
}
