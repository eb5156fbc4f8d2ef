using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

// Save slots: snapshots of the four documents inside the container, one slot current.
public sealed partial class DatabaseService
{
    /// <summary>Starts a new game from the new-user document and stores it as the current slot.</summary>
    public StorageResult CreateStorageWithNewUserData(int storageIndex, bool overwriteExist)
    {
        var check = CheckFill(storageIndex, overwriteExist);
        if (check != StorageResult.Success) return check;

        newUserData = (Data ?? DataManager.Instance).Load<NewUserData>(NewUserDataPath);
        if (newUserData?.player == null || newUserData.state == null || newUserData.version == null)
        {
            Log.Error("File {0} is not a new-user document", NewUserDataPath);
            return StorageResult.Fail;
        }
        // The loader caches the asset: play on copies so a second new game starts from the same values.
        Adopt(Clone(newUserData.player), Clone(newUserData.inventory ?? new Inventory()), Clone(newUserData.state), Clone(newUserData.version));
        lock (gate) metadataDoc = new Metadata();
        MarkAndCapture(Doc.Version, Doc.Player, Doc.Inventory, Doc.State);
        worker.DoWork();
        UpdateCurrentStorageData(AllFields);
        return StorageResult.Success;
    }

    /// <summary>Stores the current documents into a slot, which becomes current: the game goes on in it.</summary>
    public StorageResult CreateStorageWithCurrentData(int storageIndex, bool overwriteExist)
    {
        var check = CheckFill(storageIndex, overwriteExist);
        if (check != StorageResult.Success) return check;
        FindStorage().CurrentStorage = storageIndex;
        UpdateCurrentStorageData(AllFields);
        return StorageResult.Success;
    }

    /// <summary>
    /// Brings the current slot up to the running story when its documents differ from the live ones: the running
    /// story belongs to the current slot, which is otherwise only snapshotted when it is filled. True when it changed.
    /// </summary>
    public bool RefreshCurrentStorage()
    {
        var container = FindStorage();
        if (container.StorageList.TryGetValue(container.CurrentStorage, out var package)
            && package.player.data == RecordJson.ToEmbeddedJson(FindPlayer())
            && package.inventory.data == RecordJson.ToEmbeddedJson(FindInventory())
            && package.state.data == RecordJson.ToEmbeddedJson(FindState())
            && package.version.data == RecordJson.ToEmbeddedJson(FindVersion()))
            return false;
        UpdateCurrentStorageData(AllFields);
        return true;
    }

    private StorageResult CheckFill(int storageIndex, bool overwriteExist)
    {
        var container = FindStorage();
        if (storageIndex >= container.MaxStorageCount) return StorageResult.ReachMaxSpace;
        if (storageIndex < 0) return StorageResult.Fail;
        if (!overwriteExist && container.StorageList.ContainsKey(storageIndex)) return StorageResult.Fail;
        return StorageResult.Success;
    }

    /// <summary>
    /// Snapshots the documents selected by <paramref name="fieldsIndex"/> (bits of <see cref="FieldIndex"/>) into
    /// the current slot, in memory; the container is written when asked for.
    /// </summary>
    public void UpdateCurrentStorageData(int fieldsIndex)
    {
        var container = FindStorage();
        var player = FindPlayer();
        int key = container.CurrentStorage;
        int node = player.NextNode == Config.ChoiceNode ? player.CurrentNode : player.NextNode;
        var now = TimeUtility.Now();

        if (!container.StorageList.TryGetValue(key, out var package))
        {
            package = new StorageDocumentPackage();
            container.StorageList.Add(key, package);
        }
        // A slot may have a summary without documents (emptied, or a rebuilt container): renew that summary.
        if (container.StorageItems.TryGetValue(key, out var summary))
        {
            if (fieldsIndex != 0) summary.SaveTime = now;
            if (summary.NodeGUID == 0) summary.CreateTime = now;
            summary.NodeGUID = node;
        }
        else
        {
            container.StorageItems.Add(key, new StorageItem { StorageIndex = key, NodeGUID = node, SaveTime = now, CreateTime = now });
        }

        var counters = GetMetadata();
        if (Has(fieldsIndex, FieldIndex.Player)) Snapshot(package.player, player, counters.playerDocVersion);
        if (Has(fieldsIndex, FieldIndex.Inventory)) Snapshot(package.inventory, FindInventory(), counters.inventoryDocVersion);
        if (Has(fieldsIndex, FieldIndex.State)) Snapshot(package.state, FindState(), counters.stateDocVersion);
        if (Has(fieldsIndex, FieldIndex.Version)) Snapshot(package.version, FindVersion(), counters.versionDocVersion);

        static bool Has(int mask, FieldIndex field) => (mask & (1 << (int)field)) != 0;

        static void Snapshot(StorageDocument target, object doc, int docVersion)
        {
            target.data = RecordJson.ToEmbeddedJson(doc);
            target.hash = Md5Hex(target.data);
            target.docVersion = docVersion;
        }
    }

    /// <summary>Makes a filled slot current and loads its documents.</summary>
    public StorageResult LoadStorageData(int storageIndex)
    {
        if (!ReplaceLocalStorage(storageIndex)) return StorageResult.Fail;
        var container = FindStorage();
        container.CurrentStorage = storageIndex;
        // Which slot is current must survive a restart as well as its documents.
        Update(container);
        return StorageResult.Success;
    }

    /// <summary>
    /// Applies a slot's player, state and version onto the live documents, takes its counters and writes at once.
    /// The lines read and the remembered answers become the slot's own (another playthrough's would show in its chat
    /// and steer its branches); achievements and the furthest unlocked passage belong to the player and stay.
    /// </summary>
    public bool ReplaceLocalStorage(int storageIndex)
    {
        var container = FindStorage();
        if (!container.StorageList.TryGetValue(storageIndex, out var package)) return false;
        string? playerJson = package.player.data, stateJson = package.state.data, versionJson = package.version.data;
        if (playerJson == null || stateJson == null || versionJson == null) return false;
        try
        {
            // Read all three first so a damaged slot changes nothing.
            _ = JsonConvert.DeserializeObject<Player>(playerJson, RecordJson.Embedded) ?? throw new JsonSerializationException("empty");
            _ = JsonConvert.DeserializeObject<State>(stateJson, RecordJson.Embedded) ?? throw new JsonSerializationException("empty");
            _ = JsonConvert.DeserializeObject<Version>(versionJson, RecordJson.Embedded) ?? throw new JsonSerializationException("empty");
        }
        catch (JsonException)
        {
            Log.Error("Save slot {0} is damaged", storageIndex);
            return false;
        }
        var player = FindPlayer();
        var unlocked = (player.UnlockSection, player.UnlockPassage);
        RecordJson.Populate(playerJson, player);
        if (unlocked.CompareTo((player.UnlockSection, player.UnlockPassage)) > 0)
            (player.UnlockSection, player.UnlockPassage) = unlocked;
        var state = FindState();
        state.RecordItems.Clear();
        state.ChoiceItems.Clear();
        RecordJson.Populate(stateJson, state);
        RecordJson.Populate(versionJson, FindVersion());
        lock (gate)
        {
            metadataDoc.playerDocVersion = package.player.docVersion;
            metadataDoc.stateDocVersion = package.state.docVersion;
            metadataDoc.versionDocVersion = package.version.docVersion;
        }
        MarkAndCapture(Doc.Player, Doc.Inventory, Doc.State, Doc.Version);
        SaveDocuments();
        return true;
    }

    /// <summary>
    /// Empties a slot (its summary stays, with NodeGUID 0). When it was the current slot, the lowest other filled
    /// slot becomes current; with none left, a new game starts in the first slot.
    /// </summary>
    public StorageResult DeleteStorageData(int storageIndex)
    {
        var container = FindStorage();
        if (!container.StorageItems.TryGetValue(storageIndex, out var summary)) return StorageResult.Fail;
        summary.NodeGUID = 0;
        container.StorageList.Remove(storageIndex);
        if (storageIndex == container.CurrentStorage)
        {
            int next = container.StorageList.Keys.DefaultIfEmpty(-1).Min();
            if (next < 0 || LoadStorageData(next) != StorageResult.Success)
            {
                container.CurrentStorage = StartStorageIndex;
                CreateStorageWithNewUserData(StartStorageIndex, true);
            }
        }
        // The emptied slot (and any new current slot) must not come back after a restart.
        Update(container);
        return StorageResult.Success;
    }

    /// <summary>Builds a container when "Storage.json" is missing: the current documents as slot 0 and empty summaries for the rest.</summary>
    public void NewSaveStorage()
    {
        // A rebuilt container holds one filled slot and room for the others, as new save files do.
        storageContainer = new StorageContainer { MaxStorageCount = Config.MaxStorageSpace };
        CreateStorageWithCurrentData(StartStorageIndex, true);
        var now = TimeUtility.Now();
        for (int i = StartStorageIndex + 1; i < Config.MaxStorageSpace; i++)
        {
            if (!storageContainer.StorageItems.ContainsKey(i))
                storageContainer.StorageItems.Add(i, new StorageItem { StorageIndex = i, NodeGUID = 0, SaveTime = now, CreateTime = now });
        }
    }
}
