using Newtonsoft.Json;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// A list of sprites (resource names) looked up by sprite name, the last segment of the resource name. A JSON
/// resource: <c>{ "spriteList": [ "UI/Localised/logo-CHS", "UI/Localised/start-CHS" ] }</c>.
/// </summary>
public sealed class SpriteTable : ISpriteTable
{
    public List<string> spriteList = new();

    [JsonIgnore]
    public Dictionary<string, string> spriteDictionary { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The named table, or null when the resource is missing.</summary>
    public static SpriteTable? Load(string resourceName)
    {
        var text = Resources.LoadText(resourceName);
        if (text == null) return null;
        var table = JsonConvert.DeserializeObject<SpriteTable>(text) ?? new SpriteTable();
        table.BuildDictionary();
        return table;
    }

    /// <summary>Indexes the list by sprite name; a repeated name is logged and the first one kept.</summary>
    public void BuildDictionary()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var sprite in spriteList)
        {
            var name = SpriteName(sprite);
            if (!map.TryAdd(name, sprite)) Log.Error("Same name already exist. : " + name);
        }
        spriteDictionary = map;
    }

    public string? GetSprite(string name) => spriteDictionary.TryGetValue(name, out var sprite) ? sprite : null;

    public bool TryGetSprite(string name, out string? sprite)
    {
        sprite = GetSprite(name);
        return sprite != null;
    }

    public static string SpriteName(string sprite)
    {
        int slash = sprite.LastIndexOf('/');
        return slash < 0 ? sprite : sprite[(slash + 1)..];
    }
}
