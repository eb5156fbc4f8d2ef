using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// Build settings of the advert SDK. The publisher id comes from VELMORA_AD_PUBLISHER_ID, else from
/// "ads.settings.json" in the data folder ({ "publisherID": "..." }); no value ships with the code and it is
/// never logged.
/// </summary>
public sealed class AdSettings
{
    public const string EnvironmentVariable = "VELMORA_AD_PUBLISHER_ID";
    public const string DataFolderFileName = "ads.settings.json";

    public string publisherID = "";

    public static AdSettings Load()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Checked(new AdSettings { publisherID = fromEnv.Trim() });
        var file = Path.Combine(AppInfo.PersistentDataPath, DataFolderFileName);
        if (!File.Exists(file)) return new AdSettings();
        try
        {
            return Checked(JsonConvert.DeserializeObject<AdSettings>(File.ReadAllText(file)) ?? new AdSettings());
        }
        catch (JsonException)
        {
            Log.Warning("Advert settings file {0} is not valid", DataFolderFileName);
            return new AdSettings();
        }
    }

    /// <summary>A publisher id is 32 hexadecimal characters.</summary>
    public static bool IsValidPublisherID(string? id) => id is { Length: 32 } && id.All(Uri.IsHexDigit);

    private static AdSettings Checked(AdSettings settings)
    {
        if (IsValidPublisherID(settings.publisherID)) return settings;
        Log.Warning("Advert publisher id is not 32 hexadecimal characters; adverts stay off");
        return new AdSettings();
    }
}
