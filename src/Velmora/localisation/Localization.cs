using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The interface language: picks it (stored preference, else the device language), holds the key and value tables,
/// answers text and sprite look-ups and tells the UI when the language changes. Main thread only.
/// </summary>
public sealed class Localization
{
    public const string LanguagePrefsKey = "Tessary.VKN.Language";
    public const string KeyTableAsset = "Client/Languages_Key";
    public const string ValueTableAssetPrefix = "Client/Languages_";

    public static Localization Instance => ServiceScope.Current.GetOrCreate(static s => new Localization(s));

    private readonly Dictionary<string, int> keyDictionary = new(StringComparer.Ordinal);
    private Dictionary<int, string> valueDictionary = new();
    private Language language;
    private CultureInfo currentCulture;
    private bool spriteContainerLoaded;
    private LocalizedSpriteContainer? spriteContainer;

    /// <summary>Raised after the language, its culture and its texts have changed.</summary>
    public event Action? LanguageChanged;

    private readonly Dependency<DataManager> data;

    /// <summary>The texts of the current scope's tables.</summary>
    internal Localization() : this(ServiceScope.Current) { }

    /// <summary>The texts of the tables loaded through <paramref name="services"/>.</summary>
    internal Localization(ServiceScope services)
    {
        data = services.DependOn<DataManager>();
        language = ChooseLanguage();
        LoadKeys();
        LoadValues();
        currentCulture = Languages.Culture(language);
    }

    public Language Language => language;

    /// <summary>
    /// The language this process starts in whatever the preference says (the command line's <c>--language</c>);
    /// it is not stored, so the next run starts in the preferred language again. A change made while playing is.
    /// </summary>
    public static Language? RunLanguage { get; set; }

    /// <summary>Formats numbers and dates for the current language.</summary>
    public CultureInfo CurrentCulture => currentCulture;

    /// <summary>The scene's sprite container; setting it makes the next sprite request load its tables.</summary>
    public LocalizedSpriteContainer? SpriteContainer
    {
        get => spriteContainer;
        set
        {
            spriteContainer = value;
            spriteContainerLoaded = false;
        }
    }

    public void SetLanguage(Language value)
    {
        // Checked first so a bad value leaves language, culture and texts as they were.
        var culture = Languages.Culture(value);
        language = value;
        Prefs.SetInt(LanguagePrefsKey, (int)value);
        Prefs.Save();
        currentCulture = culture;
        LoadValues();
        spriteContainerLoaded = false;
        LanguageChanged?.Invoke();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The text of a key in the current language; null for a null or unknown key or a missing text.</summary>
    public string? Get(string? key) =>
        key != null && keyDictionary.TryGetValue(key, out var id) ? Get(id) : null;

    /// <summary>The text of an id in the current language, or null. There is no fallback to another language.</summary>
    public string? Get(int id) => valueDictionary.TryGetValue(id, out var text) ? text : null;

    /// <summary>The name a localised sprite is stored under for the current language ("logo-FRA").</summary>
    public string GetLocalizedImageName(string spriteName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", spriteName, language);

    /// <summary>The sprite (resource name) for the current language, or null.</summary>
    public string? GetSprite(string spriteName)
    {
        if (!spriteContainerLoaded) LoadSpriteContainer();
        return spriteContainer?.GetSprite(GetLocalizedImageName(spriteName));
    }

    /// <summary>The languages whose bits are set, in enumeration order.</summary>
    public static List<Language> ConvertLanguageFlag(LanguageFlag flag)
    {
        var list = new List<Language>();
        for (int i = 0; i < Languages.LanguageNumber; i++)
            if (((int)flag & (1 << i)) != 0) list.Add((Language)i);
        return list;
    }

    /// <summary>The text key of an enumeration value: "TypeName.ValueName".</summary>
    public static string GetEnumKey<T>(T value) where T : struct, Enum =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}", typeof(T).Name, value);

    private void LoadSpriteContainer()
    {
        spriteContainerLoaded = true;
        if (spriteContainer == null)
        {
            Log.Error("Sprite container is null");
            return;
        }
        spriteContainer.Load(language);
    }

    private static Language ChooseLanguage()
    {
        if (RunLanguage is { } asked && Languages.IsDefined(asked)) return asked;
        if (Prefs.HasKey(LanguagePrefsKey))
        {
            var stored = (Language)Prefs.GetInt(LanguagePrefsKey, -1);
            if (Languages.IsDefined(stored)) return stored;
            // A damaged preference would otherwise stop every start; choose again as on a first start.
            Log.Warning("Stored language {0} is not a language, choosing from the device language", (int)stored);
        }
        var chosen = Languages.FromDeviceLanguage(AppInfo.SystemLanguage);
        Prefs.SetInt(LanguagePrefsKey, (int)chosen);
        Prefs.Save();
        return chosen;
    }

    private void LoadKeys()
    {
        var table = data.Required.Load<TranslationKeyContainer>(KeyTableAsset);
        if (table == null) return;
        foreach (var entry in table.Keys)
        {
            if (!keyDictionary.TryAdd(entry.key, entry.id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Key {0} appears twice in {1}", entry.key, KeyTableAsset));
        }
    }

    private void LoadValues()
    {
        var values = new Dictionary<int, string>();
        if (Languages.IsDefined(language))
        {
            var table = data.Required.Load<TranslationValueContainer>(ValueTableAssetPrefix + language);
            if (table != null)
                foreach (var entry in table.Values) values[entry.id] = entry.value;
        }
        valueDictionary = values;
    }

    /// <summary>Starts over from the preference and the tables, as at process start.</summary>
    internal static void ResetForTests() => ServiceScope.Current.Set(new Localization());
}
