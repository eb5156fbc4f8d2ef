/*
 * Holds typed key-value settings in one in-memory dictionary that mirrors a JSON file. Nothing is
 * read until the first access: Values() then loads the file, and later calls reuse that
 * dictionary. Getters and setters work on it under Gate, and changes only raise the dirty flag.
 * Save turns the dictionary into text under the lock, then hands it to AtomicFile outside it, so
 * disk writes don't hold up readers. Choose the folder before changing values, because switching
 * it drops whatever has not been saved.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Stored preferences: ints, floats and strings by key, kept in "prefs.json" in the user's config folder
/// (overridden with <see cref="ConfigDirectory"/>, the --config-dir option, or VELMORA_CONFIG_DIR).
/// Changes are written by <see cref="Save"/> and when the app quits; setting a value it already has changes nothing.
/// Read with the runtime's own JSON reader: the window's size is read before the first frame. Safe to call from any
/// thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Guards the three mutable fields below. The lock is re-entrant, which the code relies on:
    /// Values() and Save read ConfigDirectory, which takes it again, while already holding it.
    /// </summary>
    private static readonly object Gate = new();
    private enum Kind { Integer, Float, String }

    /// <summary>
    /// Only the field matching Kind carries data; the setters leave the others at 0 or null, so the
    /// generated equality compares kind and content alone.
    /// </summary>
    private readonly record struct Value(Kind Kind, long Integer, double Float, string? Text);

    /// <summary>
    /// Null means not loaded yet, which differs from loaded but empty.
    /// </summary>
    private static Dictionary<string, Value>? values;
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
                // Cached, so a later change of the environment variable has no effect until the
                // override is reset. The Velmora folder itself is not created here; AtomicFile
                // does that on the first write.
                return configDirectory = Path.GetFullPath(path);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                configDirectory = Path.GetFullPath(value);
                // The next access reloads from the new folder. Clearing dirty as well stops values
                // of the old folder from being written into the new one.
                values = null;
                dirty = false;
            }
        }
    }

    public static string FilePath => Path.Combine(ConfigDirectory, FileName);

    /// <summary>
    /// True for a value of any kind, so GetInt can still return its default for a key that exists.
    /// </summary>
    public static bool HasKey(string key) { lock (Gate) return Values().ContainsKey(Key(key)); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // A stored float or string yields the default, with no conversion. The file may hold
        // integers wider than 32 bits, and the cast keeps their low 32 bits: 4294967297 reads as
        // 1.
        lock (Gate) return Values().TryGetValue(Key(key), out var v) && v.Kind == Kind.Integer ? unchecked((int)v.Integer) : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        // Unlike GetInt, this accepts the other number kind, so a hand-edited 3 in the file still
        // reads as 3.0.
        lock (Gate)
            return Values().TryGetValue(Key(key), out var v) ? v.Kind switch
            {
                Kind.Float => (float)v.Float,
                Kind.Integer => v.Integer,
                _ => defaultValue,
            } : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values().TryGetValue(Key(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Integer, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values().Remove(Key(key))) dirty = true; }
    }

    public static void DeleteAll()
    {
        // Going through Values() makes the field non-null, which Save requires, so a save after
        // this writes an empty object even if nothing was read before.
        lock (Gate) { Values().Clear(); dirty = true; }
    }

    /// <summary>Writes the file now (atomically) when anything changed.</summary>
    public static void Save()
    {
        string text, path;
        lock (Gate)
        {
            if (!dirty || values == null) return;
            text = Serialize(values);
            path = FilePath;
            // Cleared before the write, so a Set that runs during it raises the flag again and is
            // picked up by the next Save.
            dirty = false;
        }
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save preferences to {0}: {1}", path, e.Message);
            // The text never reached the disk, so a later Save must try again.
            lock (Gate) dirty = true;
        }
    }

    private static void Set(string key, Value value)
    {
        lock (Gate)
        {
            var all = Values();
            // Kind takes part in the comparison: storing integer 1 over float 1.0 counts as a
            // change and replaces the entry.
            if (all.TryGetValue(Key(key), out var old) && old == value) return;
            all[key] = value;
            dirty = true;
        }
    }

    private static string Serialize(Dictionary<string, Value> all)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            // Ordinal order makes the text depend on the contents alone, not on the order in which
            // keys were set.
            foreach (var (k, v) in all.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(k);
                switch (v.Kind)
                {
                    case Kind.Integer: writer.WriteNumberValue(v.Integer); break;
                    case Kind.String: writer.WriteStringValue(v.Text); break;
                    default:
                        // Written with a decimal point so it reads back as a float.
                        var number = double.IsFinite(v.Float) ? v.Float.ToString("R", CultureInfo.InvariantCulture) : "0";
                        // 3 becomes 3.0, while 0.5 and 1E+20 stay as they are. NaN and the
                        // infinities have no JSON form, so they are stored as 0.0.
                        writer.WriteRawValue(number.Contains('.', StringComparison.Ordinal) || number.Contains('E', StringComparison.Ordinal) ? number : number + ".0");
                        break;
                }
            }
            writer.WriteEndObject();
        }
        // The writer has been disposed and so flushed by this point. GetBuffer returns the whole
        // backing array, which can be longer than the data, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "key is null");

    /// <summary>
    /// Callers must hold Gate.
    /// </summary>
    private static Dictionary<string, Value> Values()
    {
        if (values != null) return values;
        // Assigned before the file is read, so a missing or unreadable file leaves an empty
        // dictionary and is not tried again on each access.
        values = new Dictionary<string, Value>(StringComparer.Ordinal);
        var path = Path.Combine(ConfigDirectory, FileName);
        if (!File.Exists(path)) return values;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in document.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    // If a name occurs twice, the later usable entry wins. Booleans, nulls, arrays
                    // and objects are skipped, so they vanish from the file at the next write.
                    if (v.ValueKind == JsonValueKind.String) values[p.Name] = new Value(Kind.String, 0, 0, v.GetString());
                    else if (v.ValueKind != JsonValueKind.Number) continue;
                    else if (IsWhole(v.GetRawText()) && v.TryGetInt64(out long n)) values[p.Name] = new Value(Kind.Integer, n, 0, null);
                    else values[p.Name] = new Value(Kind.Float, 0, v.GetDouble(), null);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Keep the broken file until the next save replaces it; start from defaults.
            Log.Warning("Preferences file {0} could not be read, using defaults: {1}", path, e.Message);
        }
        return values;
    }

    /// <summary>
    /// Tests the spelling, not the amount: 5 loads as an integer, 5.0 and 5e0 as floats. A whole
    /// number too large for 64 bits, such as 9223372036854775808, passes here but fails TryGetInt64
    /// and loads as a float.
    /// </summary>
    private static bool IsWhole(string number) => number.AsSpan().IndexOfAny(".eE") < 0;

    /// <summary>Forgets loaded values and the folder override (tests point it elsewhere).</summary>
    public static void ResetForTests(string? configDir = null)
    {
        lock (Gate)
        {
            values = null;
            dirty = false;
            // With null, the next use works out the folder again from the environment.
            configDirectory = configDir == null ? null : Path.GetFullPath(configDir);
        }
    }
}
