using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Cloud saves through a folder the player chooses (a sync client keeps it in step across machines). When a folder
/// is set (<c>--cloud-dir</c>, else the preference <see cref="FolderPrefsKey"/>), the start-up cloud check compares
/// against the copy kept there, and after every completed save the sync service mirrors the documents to it. Lives
/// on the start scene's services object, beside <see cref="CloudStorageService"/>; with no folder it does nothing.
/// </summary>
public sealed class CloudFolderSync : Behaviour
{
    public const string FolderPrefsKey = "CloudFolder";
    public const string TitleKey = "Cloud.ConflictTitle";
    public const string TextKey = "Cloud.ConflictText";
    public const string YesKey = "Cloud.UseCloud";
    public const string NoKey = "Cloud.KeepLocal";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static CloudFolderSync? current { get => ServiceScope.Current.Find<CloudFolderSync>(); set => ServiceScope.Current.Set(value); }

    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<CloudStorageService> cloudService = null!;
    [Resolved] private Dependency<DatabaseService> database = null!;

    private FolderCloudStorage? remote;
    private CloudStorageService? service;
    private (int, int, int, int)? mirrored;

    /// <summary>The folder given on the command line; it wins over the preference.</summary>
    public static string? CommandLineFolder { get; set; }

    /// <summary>The folder in use, or null when cloud saves are off.</summary>
    public static string? ChosenFolder
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(CommandLineFolder)) return CommandLineFolder;
            string stored = Prefs.GetString(FolderPrefsKey, "");
            return string.IsNullOrWhiteSpace(stored) ? null : stored;
        }
    }

    /// <summary>The live instance, if a scene has one.</summary>
    public static CloudFolderSync? Current => current is { IsDestroyed: false } ? current : null;

    public FolderCloudStorage? Remote => remote;

    /// <summary>
    /// What the start-up check compares with: the folder's copy (the check's empty box texts filled from the
    /// language tables), or null when cloud saves are off.
    /// </summary>
    public static ICloudStorageRemote? Attach(CheckCloudStorage check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var sync = Current;
        if (sync?.remote == null) return null;
        var texts = sync.localization.Required;
        if (string.IsNullOrEmpty(check.messageBoxTitle)) check.messageBoxTitle = texts.Get(TitleKey) ?? "";
        if (string.IsNullOrEmpty(check.messageBoxContent)) check.messageBoxContent = texts.Get(TextKey) ?? "";
        if (string.IsNullOrEmpty(check.messageBoxYes)) check.messageBoxYes = texts.Get(YesKey) ?? "";
        if (string.IsNullOrEmpty(check.messageBoxNo)) check.messageBoxNo = texts.Get(NoKey) ?? "";
        check.Service ??= sync.service;
        return sync.remote;
    }

    /// <summary>Creation: opens the folder's copy when a folder is chosen; a second copy of this component stays idle.</summary>
    protected override void Awake()
    {
        if (Current != null) return;
        current = this;
        string? folder = ChosenFolder;
        if (folder == null) return;
        try
        {
            remote = new FolderCloudStorage(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Cloud folder {0} cannot be used: {1}", folder, e.Message);
            return;
        }
        service = GameObject.GetComponent<CloudStorageService>() ?? cloudService.Value;
        if (service == null) { remote = null; return; }
        service.Remote = remote;
        remote.ReplyUploadCloudDocumentEvent += service.OnReplyUploadCloudDocument;
        remote.ReplySyncCloudDocumentEvent += service.OnReplySyncCloudDocument;
        remote.ReplyUploadCloudDocumentEvent += OnReply;
        remote.ReplySyncCloudDocumentEvent += OnReply;
        Log.Info("Cloud saves through {0}", remote.PackagePath);
    }

    /// <summary>
    /// A refused patch (two syncs crossed, so one started from a copy the folder no longer holds) has put the service
    /// back to full uploads; mirroring again at once keeps the folder from staying behind.
    /// </summary>
    private void OnReply(CloudStorageResult result)
    {
        if (result != CloudStorageResult.Success) mirrored = null;
    }

    /// <summary>Every frame on the main thread: the folder's answers reach the sync service.</summary>
    protected override void Update() => remote?.DispatchReplies();

    /// <summary>
    /// After the frame's requests: once the writer has nothing waiting and a counter moved (a save completed), the
    /// service mirrors the documents, so the folder holds what was written, with its counters.
    /// </summary>
    protected override void LateUpdate()
    {
        if (remote == null || service is not { IsInitialized: true, EnableSync: true }) return;
        var db = database.Value;
        if (db == null || db.HasPendingWrites) return;
        var m = db.GetMetadata();
        var counters = (m.playerDocVersion, m.inventoryDocVersion, m.stateDocVersion, m.versionDocVersion);
        if (mirrored == counters) return;
        mirrored = counters;
        service.Sync();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(current, this)) return;
        current = null;
        if (remote != null && service != null)
        {
            remote.ReplyUploadCloudDocumentEvent -= service.OnReplyUploadCloudDocument;
            remote.ReplySyncCloudDocumentEvent -= service.OnReplySyncCloudDocument;
        }
        if (remote != null)
        {
            remote.ReplyUploadCloudDocumentEvent -= OnReply;
            remote.ReplySyncCloudDocumentEvent -= OnReply;
        }
        remote = null;
    }
}
