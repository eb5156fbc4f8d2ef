using System.Diagnostics;
using JsonDiffPatchDotNet;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Mirrors the four save documents to the online service's cloud copy. Keeps the package the server is known to
/// hold; each sync sends the whole local package (<see cref="SyncMode.Full"/>) or the JSON deltas against the
/// server's copy (<see cref="SyncMode.Diff"/>) from the background "Worker" thread. It runs only after start-up found
/// a cloud copy (the chosen cloud folder's, see <see cref="CloudFolderSync"/>), and whoever triggers syncs also
/// forwards the replies.
/// </summary>
public sealed class CloudStorageService : Behaviour
{
    [Resolved] private Dependency<DatabaseService> database = null!;

    public enum SyncMode { Full = 0, Diff = 1 }

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static CloudStorageService? instance { get => ServiceScope.Current.Find<CloudStorageService>(); set => ServiceScope.Current.Set(value); }

    public float syncPeriod = 60f;
    public int uploadRetry = 2;
    public bool enableDebug = true;

    // Made on the first diff: the library is loaded only for online play with a cloud copy.
    private JsonDiffPatch? jdp;
    private readonly Stopwatch sw = new();
    private readonly object packageGate = new();
    private volatile CloudDocumentPackage? serverPackage;
    private volatile CloudDocumentPackage? localPackage;
    private CloudDocumentPackage? capturedPackage;
    private volatile SyncMode syncMode = SyncMode.Full;
    private volatile bool initialized;
    private volatile bool enableSync;
    private int uploadCounter;
    private WorkerThread? worker;
    private Timer timer;

    public static CloudStorageService? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<CloudStorageService>();
                if (instance == null) Log.Error("Can not find CloudStorageService instance");
            }
            return instance;
        }
    }

    /// <summary>Where packages and patches go; null sends nothing.</summary>
    public ICloudStorageRemote? Remote { get; set; }

    /// <summary>Builds a fresh local package; the database's by default. Called on the thread that asks for a sync.</summary>
    public Func<CloudDocumentPackage> PackageSource { get => packageSource ?? (() => database.Required.CreateDocumentPackage()); set => packageSource = value; }

    private Func<CloudDocumentPackage>? packageSource;

    public bool EnableSync { get => enableSync; set => enableSync = value; }
    public bool IsInitialized => initialized;
    public SyncMode Mode => syncMode;
    public int UploadCounter => uploadCounter;
    public CloudDocumentPackage? ServerPackage => serverPackage;
    public CloudDocumentPackage? LocalPackage => localPackage;
    public Timer SyncTimer => timer;

    protected override void Awake()
    {
        instance = this;
        timer = new Timer(syncPeriod, true);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>Registers this component as the process-wide instance (hosts without a scene, and tests).</summary>
    public void Register() => instance = this;

    public void Initialize(CloudDocumentPackage serverPackage, SyncMode mode)
    {
        ArgumentNullException.ThrowIfNull(serverPackage);
        initialized = true;
        this.serverPackage = serverPackage;
        syncMode = mode;
        enableSync = true;
        if (worker == null)
        {
            worker = new WorkerThread(DoSyncToServer);
            worker.Start();
            if (enableDebug) Log.Info("Start BackgroundWorker");
        }
    }

    /// <summary>
    /// Asks the worker for one sync. The local package is taken here, on the caller's (main) thread, so the worker
    /// never serializes documents that the game is changing; the diffing and hashing run on the worker.
    /// </summary>
    public void Sync()
    {
        if (!initialized)
        {
            Log.Error("CloudStorageService is not initialized.");
            return;
        }
        if (!enableSync) return;
        var package = PackageSource();
        lock (packageGate) capturedPackage = package;
        worker?.DoWork();
    }

    public void Shutdown()
    {
        initialized = false;
        enableSync = false;
        serverPackage = null;
        localPackage = null;
        lock (packageGate) capturedPackage = null;
        var running = worker;
        worker = null;
        if (running != null)
        {
            running.Stop();
            running.Dispose();
            if (enableDebug) Log.Info("Stop BackgroundWorker");
        }
    }

    /// <summary>One sync, on the worker thread.</summary>
    internal void DoSyncToServer()
    {
        CloudDocumentPackage? package;
        lock (packageGate)
        {
            package = capturedPackage;
            capturedPackage = null;
        }
        var server = serverPackage;
        if (package == null || server == null || !enableSync) return;
        if (enableDebug) sw.Restart();

        localPackage = package;
        bool changed;
        var mode = syncMode;
        if (mode == SyncMode.Full)
        {
            Remote?.UploadCloudDocument(package);
            changed = true;
        }
        else
        {
            var patch = CreatePatch(server, package);
            changed = patch.IsChanged;
            if (changed) Remote?.SyncCloudDocument(patch);
        }

        if (enableDebug)
        {
            sw.Stop();
            Log.Info("SyncToServer, elapsed={0}ms, mode={1}, changed={2}", sw.Elapsed.TotalMilliseconds, mode, changed);
        }
    }

    /// <summary>The deltas from the server's copy to <paramref name="local"/>; fills in the local documents' patched text and hash.</summary>
    public CloudPatchPackage CreatePatch(CloudDocumentPackage server, CloudDocumentPackage local)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(local);
        var patch = new CloudPatchPackage();
        CalculatePatch(server.player, local.player, patch.player);
        CalculatePatch(server.inventory, local.inventory, patch.inventory);
        CalculatePatch(server.state, local.state, patch.state);
        CalculatePatch(server.version, local.version, patch.version);
        return patch;
    }

    /// <summary>
    /// The delta from the server's document to the local one. When there is one, the local document takes the text
    /// the server will get by applying it (line ends normalised) and that text's MD5, so both sides hash the same.
    /// </summary>
    public void CalculatePatch(CloudDocument source, CloudDocument target, CloudPatch patch)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(patch);
        patch.sourceDocVersion = source.docVersion;
        patch.targetDocVersion = target.docVersion;

        jdp ??= new JsonDiffPatch();
        string? delta = jdp.Diff(source.data ?? "{}", target.data ?? "{}");
        if (delta == null) return;

        string patched = ApplyPatch(jdp, source.data ?? "{}", delta);
        string hash = DatabaseService.Md5Hex(patched);
        target.hash = hash;
        target.data = patched;
        patch.hash = hash;
        patch.diff = delta;
    }

    /// <summary>The server's rule for a delta: apply it, then turn "\r\n" into "\n" before hashing.</summary>
    public static string ApplyPatch(JsonDiffPatch engine, string source, string delta)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Patch(source, delta).Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>Reply to a patch sync (main thread).</summary>
    public void OnReplySyncCloudDocument(CloudStorageResult result)
    {
        if (result == CloudStorageResult.Success)
        {
            serverPackage = localPackage;
            syncMode = SyncMode.Diff;
        }
        else
        {
            Log.Error("OnReplySyncCloudDocument, result={0}", result);
            syncMode = SyncMode.Full;
        }
    }

    /// <summary>Reply to a full upload (main thread).</summary>
    public void OnReplyUploadCloudDocument(CloudStorageResult result)
    {
        if (result == CloudStorageResult.Success)
        {
            uploadCounter = 0;
            syncMode = SyncMode.Diff;
            serverPackage = localPackage;
        }
        else
        {
            Log.Error("OnReplyUploadCloudDocument, result={0}", result);
            if (uploadCounter < uploadRetry) uploadCounter++;
            else enableSync = false;
        }
    }

    /// <summary>Runs one sync on the calling thread instead of the worker (tests and tools).</summary>
    internal void SyncNow()
    {
        if (!initialized) { Log.Error("CloudStorageService is not initialized."); return; }
        var package = PackageSource();
        lock (packageGate) capturedPackage = package;
        DoSyncToServer();
    }
}
