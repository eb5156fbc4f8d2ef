using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Holds the content-server address and the server configuration the start-up tasks read. Lives as long as the
/// start scene; the configuration is replaced once, by the download task.
/// </summary>
public sealed class MasterServer : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static MasterServer? instance { get => ServiceScope.Current.Find<MasterServer>(); set => ServiceScope.Current.Set(value); }

    /// <summary>The server configuration document; the empty default means offline play with the local content.</summary>
    public sealed class Config
    {
        public bool enableGameServer;
        public string? gameServer;
        public int gameServerPort;
        public bool enablePatchServer;
        public int[]? patchVersions;
    }

    /// <summary>Base address of the content server (scene setting); empty: no server, nothing is downloaded.</summary>
    public string cdnUrl = "";

    public Config currentConfig = new();

    public static MasterServer? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<MasterServer>();
                if (instance == null) Log.Error("Can not find MasterServer instance");
            }
            return instance;
        }
    }

    /// <summary>Creation: registers before any task gets its first frame.</summary>
    protected override void Awake()
    {
        instance = this;
        currentConfig = new Config();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The configuration as JSON, for the log.</summary>
    public static string ToJson(Config config) => JsonConvert.SerializeObject(config, Formatting.None);
}
