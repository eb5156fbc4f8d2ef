using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Keeps the player's documents in memory and on disk. The main thread changes documents and calls
/// <c>Update</c>, which takes a detached copy right there (so the worker never reads a document the main thread
/// is changing) and wakes the "Worker" thread; the worker serializes, encrypts and writes every waiting copy.
/// A snapshot that fails to write stays waiting for the next pass. Every write keeps the previous verified file
/// as the backup and replaces the file crash-safely, so each document always has a complete, verifiable copy.
/// </summary>
public sealed partial class DatabaseService : IDisposable
{
    public enum FieldIndex { Player = 0, State = 1, Inventory = 2, Version = 3 }

    public const int StartStorageIndex = 0;
    public const int AllFields = (1 << (int)FieldIndex.Player) | (1 << (int)FieldIndex.State) | (1 << (int)FieldIndex.Inventory) | (1 << (int)FieldIndex.Version);
    public const string NewUserDataPath = "Local/NewUserData";

    public const string PlayerFileName = "Player.json";
    public const string InventoryFileName = "Inventory.json";
    public const string StateFileName = "State.json";
    public const string VersionFileName = "Version.json";
    public const string MetadataFileName = "Metadata.json";
    public const string StorageFileName = "Storage.json";

    /// <summary>Documents in writing order; Metadata is written after them.</summary>
    private enum Doc { Player = 0, Inventory = 1, State = 2, Version = 3, Storage = 4 }

    private const int DocCount = 5;

    private static readonly object InstanceGate = new();
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static DatabaseService? instance { get => ServiceScope.Current.Find<DatabaseService>(); set => ServiceScope.Current.Set(value); }

    private readonly EncryptionService encryption;
    private readonly WorkerThread worker;
    private readonly GameSaveManager upgradeManager = new();
    private readonly object gate = new();      // guards pending snapshots and the metadata counters
    private readonly object passGate = new();  // one writing pass at a time
    private readonly object?[] pending = new object?[DocCount];  // detached document copies waiting for the worker
    // The state waits as its changed entries (applied on the writing side to a copy of its own) unless a whole
    // snapshot was needed; this marks "changes only" in the pending slot.
    private static readonly object StateChangesOnly = new();
    private StateSaveLog stateLog = new();       // under gate
    private StateSaveLog stateLogTaken = new();  // under passGate
    private State? stateCopy;                    // the writing side's state, under passGate
    private Player? sparePlayer;                 // a written player snapshot, reused by the next capture (under gate)
    private readonly string[] paths;
    private readonly ISaveFileSystem files;
    private bool shutDown;

    private Player? playerDoc;
    private Inventory? inventoryDoc;
    private State? stateDoc;
    private Version? versionDoc;
    private Metadata metadataDoc = new();
    private StorageContainer? storageContainer;
    private NewUserData? newUserData;

    /// <summary>The process-wide service, created on first access in the app's data folder.</summary>
    public static DatabaseService Instance
    {
        get
        {
            lock (InstanceGate)
            {
                return ServiceScope.Current.GetOrCreate(static _ => new DatabaseService(AppInfo.PersistentDataPath,
                    EncryptionService.Instance ?? throw new InvalidOperationException("EncryptionService must exist before the database is created")));
            }
        }
    }

    /// <summary>The process-wide service if it was created; never creates it.</summary>
    public static DatabaseService? Current
    {
        get { lock (InstanceGate) return instance; }
    }

    /// <summary>A service over <paramref name="dataPath"/>; its worker starts at once.</summary>
    /// <summary>Where the new-user table is read from; the current scope's loader when unset (tools and tests).</summary>
    public DataManager? Data { get; init; }

    public DatabaseService(string dataPath, EncryptionService encryptionService)
        : this(dataPath, encryptionService, DiskFileSystem.Instance) { }

    /// <summary>A service over <paramref name="dataPath"/> on <paramref name="fileSystem"/>; its worker starts at once.</summary>
    public DatabaseService(string dataPath, EncryptionService encryptionService, ISaveFileSystem fileSystem)
    {
        ArgumentNullException.ThrowIfNull(fileSystem);
        files = fileSystem;
        ArgumentNullException.ThrowIfNull(dataPath, "path is null");
        ArgumentNullException.ThrowIfNull(encryptionService);
        if (!encryptionService.IsInitialized) throw new ArgumentException("EncryptionService is not initialised", nameof(encryptionService));
        DataPath = Path.GetFullPath(dataPath);
        TryCreateFolder();
        encryption = encryptionService;
        paths = new string[DocCount];
        paths[(int)Doc.Player] = FilePath(PlayerFileName);
        paths[(int)Doc.Inventory] = FilePath(InventoryFileName);
        paths[(int)Doc.State] = FilePath(StateFileName);
        paths[(int)Doc.Version] = FilePath(VersionFileName);
        paths[(int)Doc.Storage] = FilePath(StorageFileName);
        MetadataPath = FilePath(MetadataFileName);
        InitFileState();
        worker = new WorkerThread(SaveDocuments);
        worker.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string DataPath { get; }
    public string PlayerPath => paths[(int)Doc.Player];
    public string InventoryPath => paths[(int)Doc.Inventory];
    public string StatePath => paths[(int)Doc.State];
    public string VersionPath => paths[(int)Doc.Version];
    public string StoragePath => paths[(int)Doc.Storage];
    public string MetadataPath { get; }

    public GameSaveManager UpgradeManager => upgradeManager;

    private string FilePath(string fileName) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataPath, fileName);

    public static string GetBackupPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path, "path is null");
        return string.Format(CultureInfo.InvariantCulture, "{0}/_{1}", Path.GetDirectoryName(path), Path.GetFileName(path));
    }

    // ---- Live documents -------------------------------------------------------------------------------------

    public Player FindPlayer() => playerDoc ?? throw NotLoaded();
    public Inventory FindInventory() => inventoryDoc ?? throw NotLoaded();
    public State FindState() => stateDoc ?? throw NotLoaded();
    public StorageContainer FindStorage() => storageContainer ?? throw NotLoaded();
    public Version FindVersion() => versionDoc ?? throw NotLoaded();

    private static InvalidOperationException NotLoaded() => new("The save documents are not loaded; call Load() first");

    /// <summary>A copy of the write counters.</summary>
    public Metadata GetMetadata()
    {
        lock (gate) return metadataDoc.Copy();
    }

    /// <summary>Sets the counters of the four slot documents (cloud sync); written with the next pass.</summary>
    public void SetDocVersions(int player, int inventory, int state, int version)
    {
        lock (gate)
        {
            metadataDoc.playerDocVersion = player;
            metadataDoc.inventoryDocVersion = inventory;
            metadataDoc.stateDocVersion = state;
            metadataDoc.versionDocVersion = version;
        }
    }

    // ---- Start-up ----------------------------------------------------------------------------------------------
    // Load() and the reading of the files are in DatabaseService.Files.cs.

    /// <summary>Runs the upgrade chain; on success the save is stamped with the current version and rewritten.</summary>
    public bool UpgradeSave()
    {
        if (!upgradeManager.UpdateSave(versionDoc?.saveVersion)) return false;
        versionDoc ??= new Version();
        versionDoc.saveVersion = Version.CurrentVersion;
        MarkAndCapture(Doc.Version, Doc.Player, Doc.Inventory, Doc.State);
        worker.DoWork();
        return true;
    }

    /// <summary>
    /// Makes these documents current. Existing live documents are overwritten in place, so whoever holds them
    /// (the rules service) keeps valid references.
    /// </summary>
    private void Adopt(Player player, Inventory inventory, State state, Version version)
    {
        if (playerDoc == null) playerDoc = player;
        else RecordJson.Populate(RecordJson.ToEmbeddedJson(player), playerDoc);

        inventoryDoc ??= inventory;

        if (stateDoc == null) stateDoc = state;
        else
        {
            stateDoc.AchieveItems.Clear();
            stateDoc.ChoiceItems.Clear();
            stateDoc.RecordItems.Clear();
            RecordJson.Populate(RecordJson.ToEmbeddedJson(state), stateDoc);
        }

        if (versionDoc == null) versionDoc = version;
        else versionDoc.saveVersion = version.saveVersion;
    }

    private static T Clone<T>(T value) where T : class =>
        JsonConvert.DeserializeObject<T>(RecordJson.ToEmbeddedJson(value), RecordJson.Embedded)!;

    // ---- Marking and writing ----------------------------------------------------------------------------------

    public void Update(Player doc) { ArgumentNullException.ThrowIfNull(doc); MarkAndCapture(Doc.Player); worker.DoWork(); }
    public void Update(Inventory doc) { ArgumentNullException.ThrowIfNull(doc); MarkAndCapture(Doc.Inventory); worker.DoWork(); }
    public void Update(State doc) { ArgumentNullException.ThrowIfNull(doc); MarkAndCapture(Doc.State); worker.DoWork(); }

    /// <summary>Player and state after one line: both captured, the worker woken once.</summary>
    public void Update(Player player, State state)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        if (rewriteAll || playerDoc == null || stateDoc == null) MarkAndCapture(Doc.Player, Doc.State);
        else
        {
            // Once a line: both captures under one hold of the lock the worker takes.
            lock (gate)
            {
                CapturePlayer(playerDoc);
                CaptureState(stateDoc);
            }
        }
        worker.DoWork();
    }
    public void Update(Version doc) { ArgumentNullException.ThrowIfNull(doc); MarkAndCapture(Doc.Version); worker.DoWork(); }
    public void Update(StorageContainer doc) { ArgumentNullException.ThrowIfNull(doc); MarkAndCapture(Doc.Storage); worker.DoWork(); }

    /// <summary>Marks player, inventory, state and version and writes them now, on the calling thread.</summary>
    public void UpdateAll()
    {
        MarkAndCapture(Doc.Player, Doc.Inventory, Doc.State, Doc.Version);
        SaveDocuments();
    }

    /// <summary>Whether any document waits for the worker.</summary>
    public bool HasPendingWrites
    {
        get { lock (gate) return metadataPending || Array.Exists(pending, p => p != null); }
    }

    /// <summary>
    /// Takes a detached copy of each live document now, on the main thread; the worker serializes the copy, so it
    /// never reads a document while it changes. A newer snapshot replaces a waiting one. The state is taken as
    /// copies of the entries it changed since the last capture, so the cost follows the change, not the chapter.
    /// </summary>
    private void MarkAndCapture(params ReadOnlySpan<Doc> docs)
    {
        // The folder was lost with every file in it: the next change brings all documents back.
        if (rewriteAll)
        {
            rewriteAll = false;
            docs = [Doc.Player, Doc.Inventory, Doc.State, Doc.Version, Doc.Storage];
        }
        foreach (var doc in docs)
        {
            if (doc == Doc.Player && playerDoc != null)
            {
                lock (gate) CapturePlayer(playerDoc);
                continue;
            }
            if (doc == Doc.State && stateDoc != null)
            {
                lock (gate) CaptureState(stateDoc);
                continue;
            }
            object? snapshot = doc switch
            {
                Doc.Player => null,
                Doc.State => null,
                Doc.Inventory => inventoryDoc == null ? null : new Inventory(),
                Doc.Version => versionDoc?.Copy(),
                _ => storageContainer?.CreateSnapshot(),
            };
            if (snapshot == null) continue;
            lock (gate) pending[(int)doc] = snapshot;
        }
    }

    // Under gate. A snapshot still waiting, or one already written, is overwritten instead of a new one.
    private void CapturePlayer(Player live)
    {
        var copy = pending[(int)Doc.Player] as Player ?? sparePlayer ?? new Player();
        sparePlayer = null;
        pending[(int)Doc.Player] = live.CopyInto(copy);
    }

    // Under gate. The changed entries join the log, unless only a whole snapshot can tell the changes.
    private void CaptureState(State live)
    {
        if (live.TakeSaveChanges(stateLog)) pending[(int)Doc.State] ??= StateChangesOnly;
        else
        {
            stateLog.Clear();
            pending[(int)Doc.State] = live.CreateSnapshot();
        }
    }

    // ---- Cloud package ----------------------------------------------------------------------------------------

    public CloudDocumentPackage CreateDocumentPackage()
    {
        var counters = GetMetadata();
        var package = new CloudDocumentPackage();
        Fill(package.player, FindPlayer(), counters.playerDocVersion);
        Fill(package.inventory, FindInventory(), counters.inventoryDocVersion);
        Fill(package.state, FindState(), counters.stateDocVersion);
        Fill(package.version, FindVersion(), counters.versionDocVersion);
        return package;

        static void Fill(CloudDocument target, object doc, int docVersion)
        {
            target.data = RecordJson.ToEmbeddedJson(doc);
            target.hash = Md5Hex(target.data);
            target.docVersion = docVersion;
        }
    }

    /// <summary>MD5 of the UTF-8 text as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // ---- Lifetime ---------------------------------------------------------------------------------------------

    /// <summary>Writes whatever still waits, stops the worker and releases the process-wide instance.</summary>
    public void Shutdown()
    {
        lock (InstanceGate)
        {
            if (shutDown) return;
            shutDown = true;
            if (ReferenceEquals(instance, this)) instance = null;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (rewriteAll) MarkAndCapture(Doc.Player);
        worker.DoWork();
        worker.Stop();
        if (HasPendingWrites) SaveDocuments();
        worker.Dispose();
        if (HasPendingWrites) ReportUnsavedAtExit();
    }

    public void Dispose() => Shutdown();

    private void OnProcessExit(object? sender, EventArgs e) => Shutdown();

    /// <summary>Holds back writing passes until disposed (tests that need two changes to meet one pass).</summary>
    internal IDisposable HoldWritesForTests()
    {
        Monitor.Enter(passGate);
        return new Releaser(passGate);
    }

    private sealed class Releaser(object held) : IDisposable
    {
        public void Dispose() => Monitor.Exit(held);
    }

    internal static JsonConverter EnumConverter { get; } = new StringEnumConverter();
}
