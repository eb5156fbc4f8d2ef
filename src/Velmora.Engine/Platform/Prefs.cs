using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Velmora.Engine;

/// <summary>
/// Stored preferences: ints, floats and strings by key, kept in "prefs.json" in the user's config folder
/// (overridden with <see cref="ConfigDirectory"/>, the --config-dir option, or VELMORA_CONFIG_DIR).
/// Changes are written by <see cref="Save"/> and when the app quits. Safe to call from any thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, JToken>? values;
    private static string? configDirectory;
    private static bool dirty;

    public static string ConfigDirectory
    {
        get
        {
            lock (Gate)
            {
                if (configDirectory != null) return configDirectory;
                var fromEnv = Environment.GetEnvironmentVariable("VELMORA_CONFIG_DIR");
                var path = !string.IsNullOrEmpty(fromEnv)
                    ? fromEnv
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Velmora");
                return configDirectory = Path.GetFullPath(path);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                configDirectory = Path.GetFullPath(value);
                values = null;
                dirty = false;
            }
        }
    }

    public static string FilePath => Path.Combine(ConfigDirectory, FileName);

    public static bool HasKey(string key) { lock (Gate) return Values().ContainsKey(Key(key)); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values().TryGetValue(Key(key), out var v) && v.Type == JTokenType.Integer ? v.Value<int>() : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values().TryGetValue(Key(key), out var v) && v.Type is JTokenType.Float or JTokenType.Integer ? v.Value<float>() : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values().TryGetValue(Key(key), out var v) && v.Type == JTokenType.String ? v.Value<string>()! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new JValue(value));
    public static void SetFloat(string key, float value) => Set(key, new JValue((double)value));
    public static void SetString(string key, string value) => Set(key, new JValue(value ?? throw new ArgumentNullException(nameof(value))));

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values().Remove(Key(key))) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values().Clear(); dirty = true; }
    }

    /// <summary>Writes the file now (atomically) when anything changed.</summary>
    public static void Save()
    {
        string text, path;
        lock (Gate)
        {
            if (!dirty || values == null) return;
            var obj = new JObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
            text = obj.ToString(Formatting.Indented);
            path = FilePath;
            dirty = false;
        }
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save preferences to {0}: {1}", path, e.Message);
            lock (Gate) dirty = true;
        }
    }

    private static void Set(string key, JValue value)
    {
        lock (Gate)
        {
            Values()[Key(key)] = value;
            dirty = true;
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "key is null");

    private static Dictionary<string, JToken> Values()
    {
        if (values != null) return values;
        values = new Dictionary<string, JToken>(StringComparer.Ordinal);
        var path = Path.Combine(ConfigDirectory, FileName);
        if (!File.Exists(path)) return values;
        try
        {
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path))) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is JObject obj)
                foreach (var p in obj.Properties())
                    if (p.Value.Type is JTokenType.Integer or JTokenType.Float or JTokenType.String) values[p.Name] = p.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Keep the broken file until the next save replaces it; start from defaults.
            Log.Warning("Preferences file {0} could not be read, using defaults: {1}", path, e.Message);
        }
        return values;
    }

    /// <summary>Forgets loaded values and the folder override (tests point it elsewhere).</summary>
    public static void ResetForTests(string? configDir = null)
    {
        lock (Gate)
        {
            values = null;
            dirty = false;
            configDirectory = configDir == null ? null : Path.GetFullPath(configDir);
        }
    }
}
