using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Protection settings of the save files. Read from content/settings/save.json, then overridden member by member
/// by "save.settings.json" in the data folder, then by the file named in VELMORA_SAVE_SETTINGS. The values are
/// never logged.
/// </summary>
public sealed class SaveSettings
{
    public const string ContentFileName = "save.json";
    public const string DataFolderFileName = "save.settings.json";
    public const string EnvironmentVariable = "VELMORA_SAVE_SETTINGS";

    public string password = "";
    public string passwordSalt = "";
    public string uidSalt = "";
    public int keySize;
    public int ivSize;
    public bool useEncryption = true;

    /// <summary>The settings in force for this process: shipped file, data-folder file, environment file.</summary>
    public static SaveSettings Load()
    {
        var sources = new List<string> { Path.Combine(ContentPaths.Root, "settings", ContentFileName) };
        sources.Add(Path.Combine(AppInfo.PersistentDataPath, DataFolderFileName));
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) sources.Add(fromEnv);
        return Load(sources);
    }

    /// <summary>Merges the existing files of <paramref name="sources"/> in order (later members win) and checks the result.</summary>
    public static SaveSettings Load(IEnumerable<string> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var merged = new JObject();
        bool any = false;
        foreach (var file in sources)
        {
            if (!File.Exists(file)) continue;
            JObject part;
            try
            {
                using var reader = new JsonTextReader(new StreamReader(file)) { DateParseHandling = DateParseHandling.None };
                part = JObject.Load(reader);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Save settings file {file} is not a JSON object: {e.Message}");
            }
            merged.Merge(part, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace });
            any = true;
        }
        if (!any) throw new FileNotFoundException("No save settings file found", sources.FirstOrDefault());
        var settings = merged.ToObject<SaveSettings>(JsonSerializer.CreateDefault()) ?? new SaveSettings();
        settings.Validate();
        return settings;
    }

    public void Validate()
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(passwordSalt) || string.IsNullOrEmpty(uidSalt))
            throw new InvalidDataException("Save settings need password, passwordSalt and uidSalt");
        if (keySize is not (16 or 24 or 32))
            throw new InvalidDataException("Save settings: keySize must be 16, 24 or 32 bytes");
        if (ivSize != 16)
            throw new InvalidDataException("Save settings: ivSize must be 16 bytes");
    }
}
