using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The scene's localised sprites: for each base name in <see cref="FileNames"/> the sprite table "{base}.{language}"
/// (Chinese tables per script, one English table for every other language). Registers itself with
/// <see cref="Localization"/> while it lives.
/// </summary>
public sealed class LocalizedSpriteContainer : Behaviour
{
    [Resolved] private Dependency<Localization> localization = null!;

    public string[] FileNames = [];

    /// <summary>Resource name of a table searched before the language's tables; empty for none.</summary>
    public string Merged = "";

    private Dictionary<string, string> spriteDictionary = new(StringComparer.Ordinal);
    private SpriteTable? merged;

    protected override void Awake()
    {
        spriteDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(Merged))
        {
            merged = SpriteTable.Load(Merged);
            if (merged == null) Log.ErrorWith(this, "Failed to load sprite table {0}", Merged);
        }
        localization.Required.SpriteContainer = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(localization.Required.SpriteContainer, this)) localization.Required.SpriteContainer = null;
    }

    /// <summary>Fills the dictionary for a language; a sprite name in two tables is a content error.</summary>
    public void Load(Language language)
    {
        spriteDictionary.Clear();
        var tableLanguage = language is Language.CHS or Language.CHT ? language : Language.ENU;
        foreach (var baseName in FileNames)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", baseName, tableLanguage);
            var table = SpriteTable.Load(name);
            if (table == null)
            {
                Log.ErrorWith(this, "Failed to load sprite table {0}", name);
                continue;
            }
            foreach (var (spriteName, sprite) in table.spriteDictionary)
                if (!spriteDictionary.TryAdd(spriteName, sprite))
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Sprite {0} is in two sprite tables", spriteName));
        }
    }

    public string? GetSprite(string name) =>
        merged?.GetSprite(name) ?? (spriteDictionary.TryGetValue(name, out var sprite) ? sprite : null);
}
