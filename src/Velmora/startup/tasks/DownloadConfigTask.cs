using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Fetches the server configuration from the content server into <see cref="MasterServer"/>. Any failure keeps the
/// empty configuration: offline play with the local content. The document is data only; nothing in it runs.
/// </summary>
public sealed class DownloadConfigTask : Behaviour, ITask
{
    [Resolved] private Dependency<MasterServer> masterServer = null!;

    private static readonly Logger logger = Logger.For<DownloadConfigTask>();

    // The document is small and flat; anything deeper is not a configuration.
    private static readonly JsonSerializerSettings ParseSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 8,
    };

    public string configUri = "config/serverConfig.json";
    /// <summary>Seconds before an unanswered request counts as failed, so start-up never hangs on the network.</summary>
    public float timeoutSeconds = 5f;

    private float progress;
    private bool done;

    public float Progress => progress;
    public bool IsDone => done;

    public void StartTask() => StartRoutine(Download());

    private IEnumerator Download()
    {
        var master = masterServer.Value;
        if (master == null || string.IsNullOrEmpty(master.cdnUrl))
        {
            logger.Info("No content server configured; playing offline");
            Finish();
            yield break;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", master.cdnUrl, configUri);
        logger.Info("Download config from {0}", url);
        var request = HttpText.Get(url, TimeSpan.FromSeconds(Math.Max(0.1f, timeoutSeconds)));
        yield return request;

        if (!request.IsSuccess)
        {
            logger.Warn("Failed to download config.");
        }
        else if (string.IsNullOrEmpty(request.Text))
        {
            logger.Warn("Invalid config.");
        }
        else
        {
            var config = Parse(request.Text);
            if (config == null)
            {
                logger.Warn("Invalid config.");
            }
            else
            {
                logger.Info("Download config success. config={0}", MasterServer.ToJson(config));
                master.currentConfig = config;
            }
        }
        Finish();
    }

    /// <summary>The configuration in <paramref name="text"/>, or null when it is not one.</summary>
    public static MasterServer.Config? Parse(string text)
    {
        try
        {
            return JsonConvert.DeserializeObject<MasterServer.Config>(text, ParseSettings);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Finish()
    {
        progress = 1f;
        done = true;
    }
}
