using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Why the save files cannot be written at the moment.</summary>
public enum SaveFault { None, DiskFull, ReadOnly, FolderMissing, Other }

/// <summary>What one copy (file or backup) of a document turned out to be when read.</summary>
public enum CopyState { Missing, Good, Damaged, OtherDevice, WrongKind }

/// <summary>Why save files were moved aside.</summary>
public enum RecoveryReason { Damaged, OtherDevice }

/// <summary>Save files that could not be used and were moved aside instead of being overwritten.</summary>
public sealed class SaveRecovery
{
    public RecoveryReason Reason { get; init; }
    /// <summary>The dated folder inside the data folder that holds them.</summary>
    public string Folder { get; init; } = "";
    public IReadOnlyList<string> Files { get; init; } = [];
    /// <summary>True when no usable save was left and a new game started; false when every document loaded from its other copy.</summary>
    public bool NewGame { get; init; }
}

// Reading, checking, moving aside and writing the files. Every document, the metadata included, has a file and a
// backup; a write puts the new content in a synced temporary file, renames the verified file over the backup and
// the temporary over the file, so at every instant one complete verifying copy exists. One folder sync per pass.
public sealed partial class DatabaseService
{
    public const string MovedAsideFolderName = "moved-aside";

    private const int FileCount = DocCount + 1; // the documents, then the metadata
    private const int MetadataSlot = DocCount;
    private static readonly string[] Kinds = ["Player", "Inventory", "State", "Version", "StorageContainer", "Metadata"];
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private string[] allPaths = [];
    private string[] backupPaths = [];
    private string[] tempPaths = [];
    // Whether the file (not the backup) is known to verify, and its stamp when this process last wrote or read it.
    private readonly bool[] fileVerified = new bool[FileCount];
    private readonly FileStamp?[] fileStamps = new FileStamp?[FileCount];
    private readonly bool[] staged = new bool[DocCount];
    private bool metadataPending;
    private volatile bool rewriteAll;

    // Reused by every pass (under passGate): the JSON text, each file's content, the batch handed to the disk.
    private readonly MemoryStream jsonBuffer = new(16 * 1024);
    private StreamWriter? jsonWriter;
    private readonly byte[][] fileBuffers = Enumerable.Range(0, FileCount).Select(_ => new byte[1024]).ToArray();
    private byte[] otherFileBuffer = new byte[1024];
    private readonly FileWrite[] batchWrites = new FileWrite[FileCount];
    private readonly int[] batchSlots = new int[FileCount];
    private readonly Exception?[] batchFaults = new Exception?[FileCount];

    private SaveFault writeFault;
    private SaveRecovery? recovery;
    private TimeSpan retryDelay;

    /// <summary>Set by a shutdown that left progress unwritten: the cause, for the exit code and message.</summary>
    public static SaveFault? UnsavedAtExit { get; private set; }

    /// <summary>Raised on the writing thread when saving stops or starts working again.</summary>
    public event Action<SaveFault>? WriteFaultChanged;

    /// <summary>Why the last writing pass failed, or None.</summary>
    public SaveFault WriteFault => writeFault;

    /// <summary>Files moved aside at the last <see cref="Load"/>, or null.</summary>
    public SaveRecovery? Recovery => recovery;

    /// <summary>First back-off of a failed pass; doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public static TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    private void InitFileState()
    {
        allPaths = [.. paths, MetadataPath];
        backupPaths = allPaths.Select(GetBackupPath).ToArray();
        tempPaths = allPaths.Select(p => p + DurableFile.TempSuffix).ToArray();
    }

    private bool TryCreateFolder()
    {
        try
        {
            if (!files.FolderExists(DataPath)) files.CreateFolder(DataPath);
            return true;
        }
        catch (Exception e) when (IsFault(e))
        {
            Log.Error("Data folder {0} cannot be created: {1}", DataPath, e.Message);
            return false;
        }
    }

    // ---- Start-up ---------------------------------------------------------------------------------------------

    private readonly record struct Copy(CopyState State, object? Doc, FileStamp? Stamp, byte[]? Content = null);

    // Documents whose file verifies but whose backup is missing: the backup is made at the end of start-up.
    private readonly List<(int Slot, byte[] Content)> missingBackups = new();

    /// <summary>
    /// Reads every document, each from its file or else its verifying backup. Lost counters are rebuilt. When a
    /// required document has no usable copy, every save file is moved aside into a dated folder and a new game
    /// starts from the new-user document; see <see cref="Recovery"/>. True when a new game was started.
    /// </summary>
    public bool Load()
    {
        // No pass may run before the unusable copies are moved aside: it would find them where it writes.
        lock (passGate) return LoadHeld();
    }

    private bool LoadHeld()
    {
        recovery = null;
        missingBackups.Clear();
        var bad = new List<string>();
        var states = new List<CopyState>();
        var version = Read<Version>(Doc.Version, bad, states, out _);
        bool loaded = version != null && LoadRest(version, bad, states);
        if (loaded)
        {
            if (bad.Count > 0) recovery = MoveAside(bad, ReasonOf(states), newGame: false);
            MakeMissingBackups();
            return false;
        }

        bool anyFile = allPaths.Concat(backupPaths).Any(files.Exists);
        if (anyFile)
        {
            var all = allPaths.Concat(backupPaths).Concat(tempPaths).Concat(backupPaths.Select(b => b + DurableFile.TempSuffix)).Where(files.Exists).ToList();
            recovery = MoveAside(all, ReasonOf(states), newGame: true);
            Log.Error("No usable save: a new game starts; the old files are in {0}", recovery?.Folder ?? DataPath);
        }
        Array.Clear(fileVerified);
        Array.Clear(fileStamps);
        storageContainer = new StorageContainer { MaxStorageCount = Config.MaxStorageSpace };
        if (CreateStorageWithNewUserData(StartStorageIndex, true) != StorageResult.Success)
            throw new InvalidDataException($"The new-user document {DataManager.Root}/{NewUserDataPath} is missing or unreadable");
        Update(storageContainer);
        return true;
    }

    private bool LoadRest(Version version, List<string> bad, List<CopyState> states)
    {
        bool upgraded = false;
        if (!string.Equals(version.saveVersion, Version.CurrentVersion, StringComparison.Ordinal))
        {
            versionDoc = version;
            if (!UpgradeSave()) return false;
            upgraded = true; // the steps brought the files up to date: read them as usual
        }
        var player = Read<Player>(Doc.Player, bad, states, out _);
        var inventory = Read<Inventory>(Doc.Inventory, bad, states, out _);
        var state = Read<State>(Doc.State, bad, states, out _);
        var metadata = Read<Metadata>((Doc)MetadataSlot, bad, states, out bool metadataExisted);
        var storage = Read<StorageContainer>(Doc.Storage, bad, states, out bool storageExisted);
        if (player == null || inventory == null || state == null) return false;

        Adopt(player, inventory, state, versionDoc ?? version);
        // Files written when a player had one slot keep their slots and get the full set.
        if (storage != null && storage.MaxStorageCount < Config.MaxStorageSpace) storage.MaxStorageCount = Config.MaxStorageSpace;
        storageContainer = storage;
        if (metadata == null)
        {
            metadata = RebuildCounters(storage);
            Log.Warning(metadataExisted ? "File {0} unreadable: counters rebuilt from the save slots" : "File {0} missing: counters rebuilt from the save slots", MetadataPath);
            lock (gate) metadataPending = true;
        }
        lock (gate) metadataDoc = metadata;
        if (storageContainer == null)
        {
            if (storageExisted) Log.Warning("File {0} unreadable, save slots rebuilt", StoragePath);
            NewSaveStorage();
            MarkAndCapture(Doc.Storage);
        }
        if (upgraded) MarkAndCapture(Doc.Version, Doc.Player, Doc.Inventory, Doc.State);
        // A document read from its backup is written again, so that it has two copies once more.
        for (int i = 0; i < DocCount; i++)
            if (!fileVerified[i]) MarkAndCapture((Doc)i);
        if (!fileVerified[MetadataSlot]) lock (gate) metadataPending = true;
        if (HasPendingWrites) worker.DoWork();
        return true;
    }

    /// <summary>A document written once (a new game's version, say) gets its second copy now, from the bytes just verified.</summary>
    private void MakeMissingBackups()
    {
        if (missingBackups.Count == 0) return;
        try
        {
            foreach (var (slot, content) in missingBackups)
            {
                if (files.Exists(backupPaths[slot])) continue; // an unusable backup that could not be moved aside
                files.Write(backupPaths[slot] + DurableFile.TempSuffix, content, DurableFile.SyncToDisk);
                files.Rename(backupPaths[slot] + DurableFile.TempSuffix, backupPaths[slot]);
            }
            if (DurableFile.SyncToDisk) files.SyncFolder(DataPath);
        }
        catch (Exception e) when (IsFault(e))
        {
            Log.Warning("Backups could not be made: {0}", e.Message);
        }
        missingBackups.Clear();
    }

    /// <summary>
    /// Counters after the metadata was lost: one past the newest slot copy of each document, so the files count as
    /// newer than any slot or cloud copy taken from them.
    /// </summary>
    private static Metadata RebuildCounters(StorageContainer? storage)
    {
        int player = 0, inventory = 0, state = 0, version = 0;
        foreach (var package in storage?.StorageList.Values ?? Enumerable.Empty<StorageDocumentPackage>())
        {
            player = Math.Max(player, package.player.docVersion);
            inventory = Math.Max(inventory, package.inventory.docVersion);
            state = Math.Max(state, package.state.docVersion);
            version = Math.Max(version, package.version.docVersion);
        }
        return new Metadata
        {
            playerDocVersion = player + 1, inventoryDocVersion = inventory + 1, stateDocVersion = state + 1,
            versionDocVersion = version + 1, storageDocVersion = 1,
        };
    }

    private static RecoveryReason ReasonOf(List<CopyState> states) =>
        states.Contains(CopyState.OtherDevice) && !states.Contains(CopyState.Damaged) && !states.Contains(CopyState.WrongKind)
            ? RecoveryReason.OtherDevice : RecoveryReason.Damaged;

    /// <summary>The document from its file, else from its backup (logged). Unusable copies go to <paramref name="bad"/>.</summary>
    private T? Read<T>(Doc doc, List<string> bad, List<CopyState> states, out bool existed) where T : class
    {
        int i = (int)doc;
        var main = Inspect<T>(allPaths[i], i);
        var backup = Inspect<T>(backupPaths[i], i);
        existed = main.State != CopyState.Missing || backup.State != CopyState.Missing;
        foreach (var (copy, path) in new[] { (main, allPaths[i]), (backup, backupPaths[i]) })
        {
            if (copy.State is CopyState.Missing or CopyState.Good) continue;
            bad.Add(path);
            states.Add(copy.State);
        }
        fileVerified[i] = main.State == CopyState.Good;
        fileStamps[i] = main.Stamp;
        if (main.State == CopyState.Good && backup.State != CopyState.Good) missingBackups.Add((i, main.Content!));
        if (main.State == CopyState.Good) return (T)main.Doc!;
        if (backup.State != CopyState.Good) return null;
        if (main.State == CopyState.Missing) Log.Warning("File {0} missing: loaded its backup {1}", allPaths[i], backupPaths[i]);
        else Log.Warning("File {0} unusable: loaded its backup {1}", allPaths[i], backupPaths[i]);
        return (T)backup.Doc!;
    }

    private Copy Inspect<T>(string path, int slot) where T : class
    {
        byte[]? content;
        try
        {
            content = files.ReadAll(path);
        }
        catch (Exception e) when (IsFault(e))
        {
            Log.Error("File {0} cannot be read: {1}", path, e.Message);
            return new Copy(CopyState.Damaged, null, null);
        }
        if (content == null) return new Copy(CopyState.Missing, null, null);
        var stamp = files.Stamp(path);
        var state = Decode(content, path, Kinds[slot], typeof(T), encryption, out object? doc);
        return new Copy(state, doc, stamp, state == CopyState.Good ? content : null);
    }

    /// <summary>
    /// Checks and reads one file's content as the document <paramref name="kind"/>. A verifying tag over content that
    /// does not decrypt to JSON means the IV was another device's: only the first block is then damaged.
    /// </summary>
    internal static CopyState Decode(byte[] content, string path, string kind, Type type, EncryptionService encryption, out object? doc)
    {
        doc = null;
        if (content.Length < SaveHelper.HMAC_LENGTH)
        {
            Log.Error("File {0} corrupted", path);
            return CopyState.Damaged;
        }
        var payload = content.AsSpan(0, content.Length - SaveHelper.HMAC_LENGTH);
        if (!SaveHelper.Verify(content, encryption))
        {
            Log.Error("File {0} verification failed", path);
            return CopyState.Damaged;
        }
        byte[] plain;
        try
        {
            plain = encryption.DecryptBytes(payload);
        }
        catch (CryptographicException)
        {
            Log.Error("File {0} corrupted", path);
            return CopyState.Damaged;
        }
        string? json = null;
        try
        {
            json = Utf8.GetString(plain);
            string? found = KindOf(json);
            if (found != kind && !(kind == "Inventory" && found == null))
            {
                Log.Error("File {0} holds a {1} document, not a {2}", path, found ?? "unknown", kind);
                return CopyState.WrongKind;
            }
            doc = JsonConvert.DeserializeObject(json, type, RecordJson.SaveFile) ?? throw new InvalidDataException("empty document");
            return CopyState.Good;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or FormatException or DecoderFallbackException)
        {
            if (LooksLikeOtherDevice(plain))
            {
                Log.Error("File {0} was written on another device", path);
                return CopyState.OtherDevice;
            }
            Log.Error("File {0} corrupted", path);
            return CopyState.Damaged;
        }
    }

    /// <summary>Everything after the first block is a JSON object's tail in UTF-8: only the IV differed.</summary>
    private static bool LooksLikeOtherDevice(byte[] plain)
    {
        if (plain.Length <= 16 || plain[^1] != (byte)'}') return false;
        // The block boundary may split a character: skip continuation bytes before checking the rest.
        int start = 16;
        while (start < plain.Length && (plain[start] & 0xC0) == 0x80) start++;
        try
        {
            var tail = Utf8.GetString(plain, start, plain.Length - start);
            return !tail.Any(c => char.IsControl(c));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Which document a JSON object is, by its top-level member names; null for none (an empty object is an inventory).</summary>
    internal static string? KindOf(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        if (!reader.Read() || reader.TokenType != JsonToken.StartObject) throw new InvalidDataException("not a JSON object");
        string? kind = null;
        int members = 0;
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) throw new InvalidDataException("not a JSON object");
            members++;
            kind ??= KindOfName((string?)reader.Value);
            reader.Skip(); // past the member's value
        }
        return members == 0 ? "Inventory" : kind;
    }

    private static string? KindOfName(string? name) => name switch
    {
        "saveVersion" => "Version",
        "playerDocVersion" or "storageDocVersion" => "Metadata",
        "StorageList" or "StorageItems" or "MaxStorageCount" => "StorageContainer",
        "RecordItems" or "AchieveItems" or "ChoiceItems" => "State",
        "UserID" or "NextNode" or "CurrentNode" => "Player",
        _ => null,
    };

    /// <summary>Moves <paramref name="paths"/> into a new dated folder inside the data folder; never overwrites.</summary>
    private SaveRecovery? MoveAside(IReadOnlyList<string> paths, RecoveryReason reason, bool newGame)
    {
        if (paths.Count == 0) return null;
        string root = Path.Combine(DataPath, MovedAsideFolderName);
        string stamp = WallClock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(root, stamp);
        for (int n = 2; files.FolderExists(folder); n++) folder = Path.Combine(root, stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        var moved = new List<string>();
        try
        {
            files.CreateFolder(folder);
            foreach (var path in paths)
            {
                string target = Path.Combine(folder, Path.GetFileName(path));
                files.Rename(path, target);
                moved.Add(target);
                Log.Warning("File {0} moved aside to {1}", path, target);
            }
            files.SyncFolder(folder);
            files.SyncFolder(DataPath);
        }
        catch (Exception e) when (IsFault(e))
        {
            // Unmovable files cannot be overwritten either: the writes to them fail and stay pending.
            Log.Error("Save files could not be moved aside to {0}: {1}", folder, e.Message);
        }
        for (int i = 0; i < FileCount; i++)
            if (paths.Contains(allPaths[i])) { fileVerified[i] = false; fileStamps[i] = null; }
        return new SaveRecovery { Reason = reason, Folder = folder, Files = moved, NewGame = newGame };
    }

    // ---- Writing ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The writing pass: every waiting snapshot in the order player, inventory, state, version, storage, then the
    /// metadata. All go to temporary files written together, each synced; then the renames; then one folder sync.
    /// A document that fails stays waiting and the worker retries with back-off. Runs on the worker, or on the caller
    /// for the synchronous paths.
    /// </summary>
    public void SaveDocuments()
    {
        lock (passGate)
        {
            object?[] batch;
            lock (gate)
            {
                batch = (object?[])pending.Clone();
                Array.Clear(pending);
                metadataPending = false;
                (stateLog, stateLogTaken) = (stateLogTaken, stateLog);
            }
            TakeState(batch);
            Exception? failure = null;
            if (!files.FolderExists(DataPath))
            {
                Log.Warning("Data folder {0} is gone: creating it again", DataPath);
                Array.Clear(fileVerified);
                Array.Clear(fileStamps);
                rewriteAll = true;
                if (!TryCreateFolder()) failure = new DirectoryNotFoundException(DataPath);
            }
            bool sync = DurableFile.SyncToDisk;
            Array.Clear(staged);
            // Every waiting document goes into a buffer of its own, so that all files, the metadata included, are
            // handed to the disk together and synced while the others are on their way.
            int count = 0;
            for (int i = 0; i < DocCount && failure == null; i++)
            {
                if (batch[i] == null) continue;
                try
                {
                    int length = Serialize(batch[i]!, ref fileBuffers[i]);
                    batchWrites[count] = new FileWrite(tempPaths[i], fileBuffers[i].AsMemory(0, length));
                    batchSlots[count++] = i;
                }
                catch (Exception e) when (e is JsonException or CryptographicException)
                {
                    failure ??= e;
                    if (writeFault == SaveFault.None) Log.Error("File {0} could not be written: {1}", allPaths[i], e.Message);
                }
            }
            // The counters as they will be once these documents are in place; rewritten below if that is not how it went.
            Metadata expected;
            lock (gate) expected = metadataDoc.Copy();
            for (int k = 0; k < count; k++) Count(expected, (Doc)batchSlots[k]);
            int metadataLength = Serialize(expected, ref fileBuffers[MetadataSlot]);
            batchWrites[count] = new FileWrite(tempPaths[MetadataSlot], fileBuffers[MetadataSlot].AsMemory(0, metadataLength));
            batchSlots[count++] = MetadataSlot;
            files.WriteAll(batchWrites.AsSpan(0, count), sync, batchFaults.AsSpan(0, count));
            Exception? metadataFault = null;
            for (int k = 0; k < count; k++)
            {
                int i = batchSlots[k];
                var fault = batchFaults[k];
                batchFaults[k] = null;
                batchWrites[k] = default;
                if (i == MetadataSlot) metadataFault = fault;
                else if (fault == null) staged[i] = true;
                else
                {
                    failure ??= fault;
                    if (writeFault == SaveFault.None) Log.Error("File {0} could not be written: {1}", allPaths[i], fault.Message);
                }
            }
            for (int i = 0; i < DocCount; i++)
            {
                if (!staged[i]) continue;
                try
                {
                    Commit(i);
                    lock (gate)
                    {
                        Count(metadataDoc, (Doc)i);
                        if (i == (int)Doc.Player) sparePlayer ??= batch[i] as Player;
                    }
                    batch[i] = null;
                }
                catch (Exception e) when (IsFault(e))
                {
                    failure ??= e;
                    if (writeFault == SaveFault.None) Log.Error("File {0} could not be written: {1}", allPaths[i], e.Message);
                }
            }
            if (failure != null)
            {
                // Keep them waiting so a later pass writes them, unless a newer snapshot arrived meanwhile.
                lock (gate)
                    for (int i = 0; i < DocCount; i++)
                        if (batch[i] != null) pending[i] ??= batch[i];
            }
            try
            {
                if (metadataFault == null)
                {
                    Metadata counters;
                    lock (gate) counters = metadataDoc.Copy();
                    if (!SameCounters(counters, expected))
                    {
                        // A document failed, or the counters were set meanwhile: the staged metadata is not theirs.
                        int length = Serialize(counters, ref fileBuffers[MetadataSlot]);
                        files.Write(tempPaths[MetadataSlot], fileBuffers[MetadataSlot].AsSpan(0, length), sync);
                    }
                    Commit(MetadataSlot);
                    if (sync) files.SyncFolder(DataPath);
                }
            }
            catch (Exception e) when (IsFault(e))
            {
                metadataFault = e;
            }
            if (metadataFault != null)
            {
                failure ??= metadataFault;
                lock (gate) metadataPending = true;
                if (writeFault == SaveFault.None) Log.Error("File {0} could not be written: {1}", MetadataPath, metadataFault.Message);
            }
            Settle(failure);
        }
    }

    /// <summary>The writing side's state: a whole snapshot when one was taken, else its own copy, with the changes taken since.</summary>
    private void TakeState(object?[] batch)
    {
        int slot = (int)Doc.State;
        if (batch[slot] == null) return;
        var doc = batch[slot] as State ?? stateCopy
            ?? throw new InvalidOperationException("State changes wait without a whole state to apply them to");
        stateLogTaken.ApplyTo(doc);
        stateCopy = doc;
        batch[slot] = doc;
    }

    /// <summary>The temporary becomes the file; the file, when it verifies, becomes the backup first.</summary>
    private void Commit(int slot)
    {
        string file = allPaths[slot];
        if (FileVerifies(slot)) files.Rename(file, backupPaths[slot]);
        else if (files.Exists(file))
        {
            // An unreadable file is kept, never overwritten: the backup stays the verifying copy.
            MoveAside([file], RecoveryReason.Damaged, newGame: false);
        }
        fileVerified[slot] = false;
        files.Rename(tempPaths[slot], file);
        fileVerified[slot] = true;
        fileStamps[slot] = files.Stamp(file);
    }

    /// <summary>Whether the file verifies: known without reading when it is still the one this process wrote or read.</summary>
    private bool FileVerifies(int slot)
    {
        var stamp = files.Stamp(allPaths[slot]);
        if (stamp == null) return false;
        if (fileVerified[slot] && stamp == fileStamps[slot]) return true;
        var content = files.ReadAll(allPaths[slot]);
        bool good = content != null && SaveHelper.Verify(content, encryption);
        if (!good) Log.Warning("File {0} fails verification; its backup is kept", allPaths[slot]);
        return good;
    }

    /// <summary>Serializes into the reused buffers: compact JSON with enumeration names, payload, tag. The file's length in <paramref name="file"/>.</summary>
    private int Serialize(object doc, ref byte[] file)
    {
        jsonBuffer.SetLength(0);
        jsonWriter ??= new StreamWriter(jsonBuffer, Utf8, 4096, leaveOpen: true);
        using (var writer = new JsonTextWriter(jsonWriter) { CloseOutput = false, Formatting = Formatting.None })
            RecordJson.SaveFileSerializer.Serialize(writer, doc);
        jsonWriter.Flush();
        var json = jsonBuffer.GetBuffer().AsSpan(0, (int)jsonBuffer.Length);
        int needed = EncryptionService.PayloadLength(json.Length) + SaveHelper.HMAC_LENGTH;
        if (file.Length < needed) file = new byte[Math.Max(needed, file.Length * 2)];
        int payload = encryption.EncryptInto(json, file);
        encryption.HmacInto(file.AsSpan(0, payload), file.AsSpan(payload, SaveHelper.HMAC_LENGTH));
        return payload + SaveHelper.HMAC_LENGTH;
    }

    /// <summary>Records how the pass went: a fault is announced once, retried with back-off, and cleared when a pass works.</summary>
    private void Settle(Exception? failure)
    {
        var before = writeFault;
        if (failure == null)
        {
            retryDelay = TimeSpan.Zero;
            writeFault = SaveFault.None;
            if (before != SaveFault.None) Log.Info("Saving works again: everything waiting was written");
        }
        else
        {
            writeFault = Classify(failure);
            retryDelay = retryDelay == TimeSpan.Zero ? FirstRetryDelay : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, MaxRetryDelay.Ticks));
            if (!shutDown) worker.RetryAfter(retryDelay);
            if (before != writeFault) Log.Error("Progress cannot be saved ({0}); retrying", writeFault);
        }
        if (before != writeFault) WriteFaultChanged?.Invoke(writeFault);
    }

    private static bool IsFault(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>The player-facing cause of a failed write.</summary>
    public static SaveFault Classify(Exception e) => e switch
    {
        DirectoryNotFoundException => SaveFault.FolderMissing,
        UnauthorizedAccessException => SaveFault.ReadOnly,
        // errno ENOSPC / EDQUOT on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows
        IOException io when io.HResult is 28 or 122 || (io.HResult & 0xFFFF) is 112 or 39 => SaveFault.DiskFull,
        // errno EROFS, EACCES, EPERM
        IOException io when io.HResult is 30 or 13 or 1 => SaveFault.ReadOnly,
        _ => SaveFault.Other,
    };

    private static void Count(Metadata counters, Doc doc)
    {
        switch (doc)
        {
            case Doc.Player: counters.playerDocVersion++; break;
            case Doc.Inventory: counters.inventoryDocVersion++; break;
            case Doc.State: counters.stateDocVersion++; break;
            case Doc.Version: counters.versionDocVersion++; break;
            default: counters.storageDocVersion++; break;
        }
    }

    private static bool SameCounters(Metadata a, Metadata b) =>
        a.playerDocVersion == b.playerDocVersion && a.inventoryDocVersion == b.inventoryDocVersion && a.stateDocVersion == b.stateDocVersion
        && a.versionDocVersion == b.versionDocVersion && a.storageDocVersion == b.storageDocVersion;

    private void ReportUnsavedAtExit()
    {
        UnsavedAtExit = writeFault == SaveFault.None ? SaveFault.Other : writeFault;
        Log.Error("Quitting with unsaved progress: the save files could not be written ({0})", UnsavedAtExit);
    }

    internal static void ClearUnsavedAtExitForTests() => UnsavedAtExit = null;

    /// <summary>Writes <paramref name="obj"/> protected, on the calling thread, keeping the previous file as backup.</summary>
    public void SaveToJson(object obj, string path)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(path, "path is null");
        lock (passGate)
        {
            int slot = Array.IndexOf(allPaths, path);
            ref byte[] buffer = ref slot < 0 ? ref otherFileBuffer : ref fileBuffers[slot];
            int length = Serialize(obj, ref buffer);
            if (slot < 0)
            {
                files.Write(path + DurableFile.TempSuffix, buffer.AsSpan(0, length), DurableFile.SyncToDisk);
                if (files.Exists(path)) files.Rename(path, GetBackupPath(path));
                files.Rename(path + DurableFile.TempSuffix, path);
            }
            else
            {
                files.Write(tempPaths[slot], buffer.AsSpan(0, length), DurableFile.SyncToDisk);
                Commit(slot);
            }
            if (DurableFile.SyncToDisk) files.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
    }

    // ---- Reading one file -------------------------------------------------------------------------------------

    /// <summary>The document at <paramref name="path"/>, else its backup, else null.</summary>
    public T? LoadFromJson<T>(string path) where T : class =>
        TryLoadFromJson<T>(path) ?? TryLoadFromJson<T>(GetBackupPath(path));

    public T? TryLoadFromJson<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path, "path is null");
        return files.Exists(path) ? SaveHelper.Load<T>(path, encryption) : null;
    }
}
