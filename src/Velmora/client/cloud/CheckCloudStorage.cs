using System.Collections;
using Newtonsoft.Json;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Start-up task: when online, downloads the cloud copy of the save and starts <see cref="CloudStorageService"/>
/// (a full upload when the cloud copy is empty, patches otherwise). When the cloud copy is newer than the local
/// save it asks the player which to keep. Without a remote (no cloud folder chosen) it finishes at once.
/// </summary>
public sealed class CheckCloudStorage : BindableComponent, ITask
{
    [Resolved] private Dependency<CloudStorageService> cloudStorage = null!;
    [Resolved] private Dependency<ConnectionController> connection = null!;
    [Resolved] private Dependency<DatabaseService> database = null!;
    [Resolved] private Dependency<LocalServerService> rulesService = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<TimeService> timeService = null!;

    public const string StartScene = "Start";

    private static readonly Logger logger = Logger.For<CheckCloudStorage>();

    private static readonly JsonSerializerSettings PopulateSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = CloudDocumentHelper.MaxJsonDepth,
    };

    public float networkTimeout = 5f;
    public string messageBoxName = "";
    public string messageBoxTitle = "";
    public string messageBoxContent = "";
    public string messageBoxYes = "";
    public string messageBoxNo = "";
    public bool enableDebug = true;

    private bool isDone;
    private float progress;
    private CloudDocumentPackage? serverPackage;
    private CloudDocumentPackage? localPackage;
    private IEnumerator? timeoutTask;
    private Routine? ownTimeout;
    private ICloudStorageRemote? subscribed;

    public float Progress => progress;
    public bool IsDone => isDone;

    /// <summary>The online service; none means there is no connection.</summary>
    public ICloudStorageRemote? Remote { get; set; }

    /// <summary>The sync service to start; <see cref="cloudStorage.Value"/> when unset.</summary>
    public CloudStorageService? Service { get; set; }

    /// <summary>The save documents; <see cref="database.Required"/> when unset.</summary>
    public DatabaseService? Database { get; set; }

    /// <summary>Runs after the cloud copy replaced the local save: ends the game, disconnects, reloads the start scene.</summary>
    public Action Restart { get => restart ?? RestartGame; set => restart = value; }

    private Action? restart;

    private void RestartGame()
    {
        rulesService.Required.EndGame();
        connection.Required.Disconnect();
        SceneManager.LoadScene(StartScene);
    }

    /// <summary>Whether the last finish started cloud sync, and in which mode.</summary>
    public bool CloudEnabled { get; private set; }
    public CloudStorageService.SyncMode StartedMode { get; private set; }

    private DatabaseService Db => Database ?? database.Required;

    public void StartTask()
    {
        var remote = Remote ??= CloudFolderSync.Attach(this);
        if (remote == null || !remote.IsConnected)
        {
            EnableCloudeStorage(false);
            return;
        }
        localPackage = Db.CreateDocumentPackage();
        Subscribe(remote);
        remote.DownloadCloudDocument();
        StartTimeout();
    }

    private void Subscribe(ICloudStorageRemote remote)
    {
        Unsubscribe();
        subscribed = remote;
        remote.ReplyDownloadCloudDocumentEvent += OnReplyDownloadCloudDocument;
    }

    private void Unsubscribe()
    {
        if (subscribed != null) subscribed.ReplyDownloadCloudDocumentEvent -= OnReplyDownloadCloudDocument;
        subscribed = null;
    }

    private void StartTimeout()
    {
        if (timeoutTask != null || ownTimeout != null)
        {
            logger.Error("Task is already started");
            StopTimeout();
        }
        var delay = TimeSpan.FromSeconds(Math.Max(0f, networkTimeout));
        var time = timeService.Value;
        if (time != null)
        {
            timeoutTask = time.CreateScheduledAction(OnDownloadTimeout, delay);
            time.StartTask(timeoutTask);
        }
        else
        {
            ownTimeout = StartRoutine(TimeoutRoutine((float)delay.TotalSeconds));
        }
    }

    private IEnumerator TimeoutRoutine(float seconds)
    {
        yield return new WaitForRealSeconds(seconds);
        ownTimeout = null;
        OnDownloadTimeout();
    }

    private void StopTimeout()
    {
        if (timeoutTask != null) timeService.Value?.StopTask(timeoutTask);
        timeoutTask = null;
        StopRoutine(ownTimeout);
        ownTimeout = null;
    }

    internal void OnDownloadTimeout()
    {
        if (enableDebug) logger.Info("OnDownloadTimeout");
        timeoutTask = null;
        ownTimeout = null;
        EnableCloudeStorage(false);
    }

    /// <summary>
    /// The downloaded package comes from outside: it is checked (sizes, JSON, hashes) before anything reads it, and a
    /// package that fails counts as a failed download.
    /// </summary>
    internal void OnReplyDownloadCloudDocument(CloudStorageResult result, CloudDocumentPackage? package)
    {
        StopTimeout();
        if (result == CloudStorageResult.Success) result = CloudDocumentHelper.Validate(package);
        if (result != CloudStorageResult.Success)
        {
            logger.Error("OnReplyDownloadCloudDocument, result={0}", result);
            EnableCloudeStorage(false);
            return;
        }
        serverPackage = package;
        Unsubscribe();
        if (!CloudDocumentHelper.IsEmpty(serverPackage!) && localPackage != null
            && !CloudDocumentHelper.IsLocalNotOlder(localPackage, serverPackage!) && !string.IsNullOrEmpty(messageBoxName))
        {
            ShowVersionConflict();
            return;
        }
        EnableCloudeStorage(true);
    }

    private void EnableCloudeStorage(bool enable)
    {
        CloudEnabled = false;
        if (enable && serverPackage != null)
        {
            var mode = CloudDocumentHelper.IsEmpty(serverPackage) ? CloudStorageService.SyncMode.Full : CloudStorageService.SyncMode.Diff;
            var service = Service ?? cloudStorage.Value;
            if (service != null)
            {
                service.Remote ??= Remote;
                service.Initialize(serverPackage, mode);
                CloudEnabled = true;
                StartedMode = mode;
            }
            logger.Info("Cloud Storage sync mode {0}", mode);
        }
        Unsubscribe();
        StopTimeout();
        isDone = true;
        progress = 1f;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        StopTimeout();
    }

    // ---- Version conflict -------------------------------------------------------------------------------------

    /// <summary>Opens the conflict box; <see cref="MessageBoxManager"/> when unset.</summary>
    public Action<string, MessageBoxArgs>? OpenMessageBox { get; set; }

    public void ShowVersionConflict()
    {
        var args = new MessageBoxArgs
        {
            titleText = messageBoxTitle,
            messageText = messageBoxContent,
            yesText = messageBoxYes,
            noText = messageBoxNo,
            resultCallback = OnVersionConflictResult,
        };
        if (OpenMessageBox != null)
        {
            OpenMessageBox(messageBoxName, args);
            return;
        }
        var box = messageBoxes.Value;
        if (box == null)
        {
            // Nobody can answer: keep the local save, the choice that loses nothing here.
            OnVersionConflictResult(MessageBoxResult.No);
            return;
        }
        box.Open(messageBoxName, args);
    }

    /// <summary>Yes takes the cloud copy and restarts; anything else keeps the local save.</summary>
    public void OnVersionConflictResult(MessageBoxResult result)
    {
        if (OpenMessageBox == null) messageBoxes.Value?.Close(messageBoxName, false);
        if (result == MessageBoxResult.Yes) TakeCloudCopy();
        else KeepLocalCopy();
    }

    /// <summary>
    /// Overwrites the live documents in place with the cloud's, takes its counters, writes everything and restarts.
    /// Every document is read first, so a package that does not fit the records leaves the local save untouched.
    /// </summary>
    private void TakeCloudCopy()
    {
        var server = serverPackage;
        if (server == null) return;
        var db = Db;
        Player? player; Inventory? inventory; State? state; Version? version;
        try
        {
            player = Parse<Player>(server.player);
            inventory = Parse<Inventory>(server.inventory);
            state = Parse<State>(server.state);
            version = Parse<Version>(server.version);
        }
        catch (JsonException e)
        {
            logger.Error("Cloud documents do not fit the save: {0}", e.Message);
            KeepLocalCopy();
            return;
        }
        if (player == null || inventory == null || state == null || version == null)
        {
            logger.Error("Cloud documents do not fit the save: a document is empty");
            KeepLocalCopy();
            return;
        }

        RecordJson.Populate(RecordJson.ToEmbeddedJson(player), db.FindPlayer());
        RecordJson.Populate(RecordJson.ToEmbeddedJson(inventory), db.FindInventory());
        var liveState = db.FindState();
        liveState.AchieveItems.Clear();
        liveState.ChoiceItems.Clear();
        liveState.RecordItems.Clear();
        RecordJson.Populate(RecordJson.ToEmbeddedJson(state), liveState);
        db.FindVersion().saveVersion = version.saveVersion;
        db.SetDocVersions(server.player.docVersion, server.inventory.docVersion, server.state.docVersion, server.version.docVersion);
        db.UpdateAll();
        isDone = false;
        Restart();
    }

    private static T? Parse<T>(CloudDocument doc) where T : class =>
        doc.data == null ? null : JsonConvert.DeserializeObject<T>(doc.data, PopulateSettings);

    /// <summary>Makes every local document one newer than the cloud's, so the local save wins, then starts syncing.</summary>
    private void KeepLocalCopy()
    {
        var server = serverPackage;
        if (server != null)
        {
            var db = Db;
            db.SetDocVersions(server.player.docVersion + 1, server.inventory.docVersion + 1, server.state.docVersion + 1, server.version.docVersion + 1);
            db.UpdateAll();
        }
        EnableCloudeStorage(true);
    }
}
