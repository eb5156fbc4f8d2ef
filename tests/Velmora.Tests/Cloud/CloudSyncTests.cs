/*
 * Tests the cloud sync parts without booting the game: the patch calculation, the version
 * comparison, the start-up check and the sync service, over a real database in a temporary save
 * folder. CheckCloudStorage downloads first and, if that goes well, initialises
 * CloudStorageService in full or diff mode; the service then sends packages or patches to the
 * remote. FolderCloudStorage holds its replies until DispatchReplies is called, while StubRemote
 * answers only when a test calls Reply, so the tests decide when a reply arrives.
 */
using Newtonsoft.Json.Linq;
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Cloud;

[Collection(SavesCollection.Name)]
public sealed class CloudSyncTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly string cloudFolder = Directory.CreateTempSubdirectory("velmora-cloud-").FullName;
    /// <summary>
    /// Databases and service shutdowns are collected here and disposed in the order they were
    /// added, before the save folder under them is removed.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var item in owned) item.Dispose();
        folder.Dispose();
        try { Directory.Delete(cloudFolder, recursive: true); } catch (IOException) { }
    }

    private DatabaseService StartDatabase()
    {
        var db = folder.Start(out _);
        owned.Add(db);
        db.SaveDocuments(); // let the first writes settle, so the counters only move when a test writes
        return db;
    }

    /// <summary>
    /// The service gets a method, not a package, so a sync can ask the database for its current
    /// documents. No reply handlers are attached here; a test that needs the service to hear the
    /// remote subscribes them itself.
    /// </summary>
    private CloudStorageService NewService(DatabaseService db, ICloudStorageRemote remote)
    {
        var service = new GameObject("CloudStorageService").AddComponent<CloudStorageService>();
        service.PackageSource = db.CreateDocumentPackage;
        service.Remote = remote;
        service.enableDebug = false;
        owned.Add(new Disposer(service.Shutdown));
        return service;
    }

    /// <summary>
    /// A null remote is allowed and stands for a machine without cloud storage.
    /// </summary>
    private static CheckCloudStorage NewCheck(DatabaseService db, ICloudStorageRemote? remote, CloudStorageService service) =>
        new GameObject("CheckCloudStorage").AddComponent<CheckCloudStorage>().With(c =>
        {
            c.Database = db;
            c.Remote = remote;
            c.Service = service;
        });

    /// <summary>
    /// The hash is worked out from the text, so such a document passes the hash check whatever else
    /// is wrong with it. Null data gets a null hash.
    /// </summary>
    private static CloudDocument Doc(string? data, int version) =>
        new() { data = data, hash = data == null ? null : DatabaseService.Md5Hex(data), docVersion = version };

    public static TheoryData<string?, int, string?, int, bool, bool> PatchCases => new()
    {
        // server text, server version, local text, local version, changed, has diff
        { """{"a":1}""", 3, """{"a":1}""", 3, false, false },
        { """{"a":1}""", 3, """{ "a" : 1 }""", 3, false, false },   // same content, other spacing
        { """{"a":1}""", 3, """{"a":1}""", 4, true, false },        // counter moved, text did not
        { """{"a":1}""", 3, """{"a":2}""", 4, true, true },
        { """{"a":[1,2]}""", 3, """{"a":[1,2,3],"b":"x"}""", 3, true, true },
    };

    [Theory]
    [MemberData(nameof(PatchCases))]
    public void APatchIsSentOnlyWhenTheTextOrTheCounterMoved(string? serverText, int serverVersion, string? localText, int localVersion, bool changed, bool hasDiff)
    {
        // Neither remote nor package source is set, because CalculatePatch works only on its
        // arguments. It fills the patch and, when there is a diff, also rewrites the target's text
        // and hash.
        var service = new GameObject("CloudStorageService").AddComponent<CloudStorageService>();
        var source = Doc(serverText, serverVersion);
        var target = Doc(localText, localVersion);
        var patch = new CloudPatch();
        service.CalculatePatch(source, target, patch);

        Assert.Equal(changed, patch.IsChanged);
        // A patch can be changed without a diff: with equal text and counters 3 and 4, only the
        // new version number has to be sent.
        Assert.Equal(hasDiff, patch.diff != null);
        Assert.Equal(serverVersion, patch.sourceDocVersion);
        Assert.Equal(localVersion, patch.targetDocVersion);
        if (hasDiff)
        {
            // What the server gets by applying the delta is what the local side now holds and hashed.
            var applied = CloudStorageService.ApplyPatch(new JsonDiffPatchDotNet.JsonDiffPatch(), serverText!, patch.diff!);
            Assert.Equal(applied, target.data);
            Assert.DoesNotContain("\r\n", target.data);
            Assert.Equal(DatabaseService.Md5Hex(applied), patch.hash);
            Assert.Equal(patch.hash, target.hash);
            // The target's text may now be laid out differently, but its content must still be
            // that of the local document.
            Assert.True(JToken.DeepEquals(JToken.Parse(localText!), JToken.Parse(target.data!)));
        }
        else
        {
            // Without a diff the target keeps its exact text, so { "a" : 1 } is not rewritten as
            // {"a":1}.
            Assert.Null(patch.hash);
            Assert.Equal(localText, target.data);
        }
    }

    /// <summary>
    /// The cloud side is fixed at 5 for all four documents. Local counters 6, 5, 9, 5 pass because
    /// none is below 5; a single 4 is enough to fail, however high the others are.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 5, true)]
    [InlineData(6, 5, 9, 5, true)]
    [InlineData(5, 4, 5, 5, false)]   // the cloud's inventory is newer
    [InlineData(0, 0, 0, 0, false)]
    public void LocalIsNotOlderOnlyWhenNoDocumentTrailsTheCloud(int player, int inventory, int state, int version, bool notOlder)
    {
        var local = new CloudDocumentPackage { player = Doc("{}", player), inventory = Doc("{}", inventory), state = Doc("{}", state), version = Doc("{}", version) };
        var server = new CloudDocumentPackage { player = Doc("{}", 5), inventory = Doc("{}", 5), state = Doc("{}", 5), version = Doc("{}", 5) };
        Assert.Equal(notOlder, CloudDocumentHelper.IsLocalNotOlder(local, server));
        Assert.False(CloudDocumentHelper.IsEmpty(server));
        Assert.True(CloudDocumentHelper.IsEmpty(new CloudDocumentPackage()));
        // A document with a counter but no text does not count as empty; it has been written at
        // some time.
        Assert.False(CloudDocumentHelper.IsEmptyDocument(new CloudDocument { docVersion = 1 }));
    }

    [Fact]
    public void OfflineTheCheckFinishesAtOnceWithoutSync()
    {
        var db = StartDatabase();
        var remote = new FolderCloudStorage(cloudFolder) { IsConnected = false };
        var service = NewService(db, remote);
        // Offline comes in two forms, no remote at all and a remote that reports no connection.
        // Both must finish inside StartTask, without waiting for a reply.
        foreach (var r in new ICloudStorageRemote?[] { null, remote })
        {
            var check = NewCheck(db, r, service);
            check.StartTask();
            Assert.True(check.IsDone);
            Assert.Equal(1f, check.Progress);
            Assert.False(check.CloudEnabled);
        }
        // The check leaves the service uninitialised, so a later Sync only logs an error.
        Assert.False(service.IsInitialized);
        using var log = Log.Capture();
        service.Sync();
        Assert.True(log.Contains(LogLevel.Error, "CloudStorageService is not initialized."));
    }

    [Fact]
    public void AnEmptyCloudGetsTheWholePackageThenPatchesTheServerVerifies()
    {
        var db = StartDatabase();
        var remote = new FolderCloudStorage(cloudFolder);
        var service = NewService(db, remote);
        // Without these two handlers the service would not learn the result of its uploads and
        // patches, and its mode would not move on.
        remote.ReplyUploadCloudDocumentEvent += service.OnReplyUploadCloudDocument;
        remote.ReplySyncCloudDocumentEvent += service.OnReplySyncCloudDocument;

        var check = NewCheck(db, remote, service);
        check.StartTask();
        // The store's reply is queued, so the task cannot finish before DispatchReplies delivers
        // it.
        Assert.False(check.IsDone);
        remote.DispatchReplies();
        Assert.True(check.IsDone);
        Assert.True(check.CloudEnabled);
        // There is nothing in the store to compare with, so the first sync must send the whole
        // package.
        Assert.Equal(CloudStorageService.SyncMode.Full, service.Mode);

        service.Sync(); // on the worker
        WaitForReply(remote);
        Assert.Equal(CloudStorageService.SyncMode.Diff, service.Mode);
        // After a successful upload the package sent becomes the server's known state, and the
        // next patch is measured against it.
        Assert.Same(service.LocalPackage, service.ServerPackage);

        // Nothing changed: nothing is sent.
        service.SyncNow();
        // SyncNow does its work on the calling thread, unlike Sync, so the number of replies can
        // be checked straight away.
        Assert.Equal(0, remote.DispatchReplies());

        db.FindPlayer().Insane = 77;
        // Brings the stored documents and their counters up to date with the changed player before
        // the sync compares them.
        db.UpdateAll();
        service.SyncNow();
        Assert.Equal(1, remote.DispatchReplies());
        // Staying in diff mode shows that the store accepted the patch, since a refused one
        // switches the service back to full uploads.
        Assert.Equal(CloudStorageService.SyncMode.Diff, service.Mode);

        CloudDocumentPackage? downloaded = null;
        // Downloads the store's own copy, to prove that the patch was applied there and not merely
        // answered with success.
        remote.ReplyDownloadCloudDocumentEvent += (result, package) => { Assert.Equal(CloudStorageResult.Success, result); downloaded = package; };
        remote.DownloadCloudDocument();
        remote.DispatchReplies();
        var local = db.CreateDocumentPackage();
        Assert.Equal(local.player.docVersion, downloaded!.player.docVersion);
        Assert.Equal(77, JObject.Parse(downloaded.player.data!)["Insane"]!.Value<int>());
        Assert.True(JToken.DeepEquals(JToken.Parse(local.state.data!), JToken.Parse(downloaded.state.data!)));
    }

    /// <summary>
    /// Polls on the test thread, so the reply handlers run here and not on the worker. The dispatch
    /// that delivers a reply also ends the loop, and after ten seconds the test fails instead of
    /// hanging.
    /// </summary>
    private static void WaitForReply(FolderCloudStorage remote)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (remote.DispatchReplies() == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no reply from the cloud store");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AFailedPatchFallsBackToFullUploadAndFailedUploadsStopSyncing()
    {
        var db = StartDatabase();
        var remote = new FolderCloudStorage(cloudFolder);
        var service = NewService(db, remote);
        // Starts directly in diff mode, so the failed patch below has a mode to fall back from.
        service.Initialize(db.CreateDocumentPackage(), CloudStorageService.SyncMode.Diff);

        using var log = Log.Capture();
        service.OnReplySyncCloudDocument(CloudStorageResult.InvalidVersion);
        Assert.Equal(CloudStorageService.SyncMode.Full, service.Mode);
        Assert.True(log.Contains(LogLevel.Error, "OnReplySyncCloudDocument, result=InvalidVersion"));

        // As many failures as uploadRetry are put up with, and the next one stops syncing. With a
        // limit of 3, failures one to three leave EnableSync on and the fourth turns it off.
        for (int i = 1; i <= service.uploadRetry; i++)
        {
            service.OnReplyUploadCloudDocument(CloudStorageResult.InvalidHash);
            Assert.Equal(i, service.UploadCounter);
            Assert.True(service.EnableSync);
        }
        service.OnReplyUploadCloudDocument(CloudStorageResult.InvalidHash);
        Assert.False(service.EnableSync);
        Assert.True(log.Contains(LogLevel.Error, "OnReplyUploadCloudDocument, result=InvalidHash"));

        // A stale source version is refused by the store, and the next sync uploads everything.
        var stale = new CloudPatchPackage { player = { sourceDocVersion = 99, targetDocVersion = 100 } };
        CloudStorageResult? reply = null;
        remote.ReplySyncCloudDocumentEvent += r => reply = r;
        // The store needs a package before it can compare versions. Both replies arrive in the
        // same dispatch, but only the sync handler writes to reply.
        remote.UploadCloudDocument(db.CreateDocumentPackage());
        remote.SyncCloudDocument(stale);
        remote.DispatchReplies();
        Assert.Equal(CloudStorageResult.InvalidVersion, reply);
    }

    /// <summary>
    /// Only the altered text with its old hash gives InvalidHash. The other faults are about size,
    /// form or a missing document and give InvalidArgument.
    /// </summary>
    public static TheoryData<string, CloudStorageResult> Tampered => new()
    {
        { "hash", CloudStorageResult.InvalidHash },
        { "oversized", CloudStorageResult.InvalidArgument },
        { "not json", CloudStorageResult.InvalidArgument },
        { "too deep", CloudStorageResult.InvalidArgument },
        { "missing", CloudStorageResult.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ADownloadThatFailsItsChecksStartsNoSyncAndTouchesNothing(string fault, CloudStorageResult expected)
    {
        var db = StartDatabase();
        var before = db.CreateDocumentPackage();
        var remote = new StubRemote();
        var service = NewService(db, remote);
        var check = NewCheck(db, remote, service);
        // Works on a copy, so the package in before stays unchanged for the comparison at the end.
        var package = CloudDocumentHelper.Copy(before);
        package.player.docVersion = 50;
        switch (fault)
        {
            // Puts a 9 in front of the number, so 50 would become 950. The text is still valid
            // JSON, but the hash no longer belongs to it.
            case "hash": package.player.data = package.player.data!.Replace("\"Insane\":", "\"Insane\":9", StringComparison.Ordinal); break;
            // The string alone reaches the limit, and the eight characters around it push the
            // document over. Its hash is right, so only the length can be the reason for refusal.
            case "oversized": package.state = Doc("{\"x\":\"" + new string('a', CloudDocumentHelper.MaxDocumentLength) + "\"}", 50); break;
            case "not json": package.state = Doc("[1,2", 50); break;
            // Forty nested arrays are well-formed and correctly hashed, so only the depth check
            // can refuse them.
            case "too deep": package.state = Doc(new string('[', 40) + new string(']', 40), 50); break;
            default: package.inventory = null!; break;
        }

        using var log = Log.Capture();
        check.StartTask();
        remote.Reply(CloudStorageResult.Success, package);

        Assert.True(check.IsDone);
        Assert.False(check.CloudEnabled);
        Assert.False(service.IsInitialized);
        Assert.True(log.Contains(LogLevel.Error, "OnReplyDownloadCloudDocument, result=" + expected));
        // A refused package must leave the live save exactly as it was.
        Assert.Equal(before.player.data, db.CreateDocumentPackage().player.data);
    }

    [Fact]
    public void AnOversizedCloudFileIsRefusedUnread()
    {
        // SetLength makes the file one byte too large without writing content, and the stream is
        // closed before the store looks at it.
        using (var stream = File.Create(Path.Combine(cloudFolder, FolderCloudStorage.PackageFileName)))
            stream.SetLength(FolderCloudStorage.MaxPackageBytes + 1);
        var remote = new FolderCloudStorage(cloudFolder);
        CloudStorageResult? result = null;
        remote.ReplyDownloadCloudDocumentEvent += (r, p) => { result = r; Assert.Null(p); };
        remote.DownloadCloudDocument();
        remote.DispatchReplies();
        Assert.Equal(CloudStorageResult.InvalidArgument, result);
    }

    /// <summary>
    /// Builds a valid cloud copy from the live save, with another Insane value and a fresh player
    /// hash. The counters 40 to 43 differ from one another, so a mix-up between documents would
    /// show, and they lie well above those of a save just started.
    /// </summary>
    private CloudDocumentPackage NewerCloudCopy(DatabaseService db, int insane)
    {
        var package = db.CreateDocumentPackage();
        var player = JObject.Parse(package.player.data!);
        player["Insane"] = insane;
        package.player = Doc(player.ToString(Newtonsoft.Json.Formatting.None), 40);
        package.inventory.docVersion = 41;
        package.state.docVersion = 42;
        package.version.docVersion = 43;
        return package;
    }

    [Fact]
    public void ANewerCloudCopyAsksAndKeepingTheLocalSaveMakesItNewer()
    {
        var db = StartDatabase();
        var remote = new StubRemote();
        var service = NewService(db, remote);
        var check = NewCheck(db, remote, service);
        check.messageBoxName = "CloudConflictMessageBox";
        int insane = db.FindPlayer().Insane;
        var cloud = NewerCloudCopy(db, insane + 5);

        check.StartTask();
        remote.Reply(CloudStorageResult.Success, cloud); // no box manager in this scene: the local save is kept

        var counters = db.GetMetadata();
        Assert.Equal(insane, db.FindPlayer().Insane);
        // Keeping the local save has to raise its counters past the cloud's, or the same question
        // would come up again at the next start.
        Assert.True(CloudDocumentHelper.IsLocalNotOlder(db.CreateDocumentPackage(), cloud));
        Assert.True(counters.playerDocVersion > 40 && counters.versionDocVersion > 43);
        Assert.True(check.IsDone);
        // Both sides now hold a full package, so syncing starts with patches instead of a whole
        // upload.
        Assert.Equal(CloudStorageService.SyncMode.Diff, check.StartedMode);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public void TakingTheCloudCopyOverwritesTheLiveDocumentsAndRestarts()
    {
        var db = StartDatabase();
        var remote = new StubRemote();
        var service = NewService(db, remote);
        var check = NewCheck(db, remote, service);
        int restarts = 0;
        check.Restart = () => restarts++;
        check.messageBoxName = "CloudConflictMessageBox";
        check.messageBoxYes = "Cloud";
        MessageBoxArgs? opened = null;
        // Replaces the real box and keeps its arguments, so the test can look at the waiting task
        // first and then give the player's answer itself.
        check.OpenMessageBox = (name, args) => { Assert.Equal("CloudConflictMessageBox", name); opened = args; };
        var livePlayer = db.FindPlayer();
        var cloud = NewerCloudCopy(db, livePlayer.Insane + 5);
        int expected = livePlayer.Insane + 5;

        check.StartTask();
        remote.Reply(CloudStorageResult.Success, cloud);
        Assert.False(check.IsDone); // waits for the player
        Assert.Equal("Cloud", opened!.yesText);
        opened.resultCallback!(MessageBoxResult.Yes);

        Assert.Equal(1, restarts);
        // The cloud's values are written into the existing player object, so code that already
        // holds a reference to it sees the new save.
        Assert.Same(livePlayer, db.FindPlayer());
        Assert.Equal(expected, livePlayer.Insane);
        Assert.Equal(41, db.GetMetadata().playerDocVersion); // the cloud's counter, then this write
        Assert.Contains($"\"Insane\":{expected}", folder.ReadJson(DatabaseService.PlayerFileName), StringComparison.Ordinal);
        // The restart goes through the check again, so sync must not begin in this run.
        Assert.False(service.IsInitialized);
    }

    /// <summary>
    /// A remote that is connected but silent: downloads are counted, uploads and patches are
    /// dropped, and Reply calls the download handlers at once on the test's thread.
    /// </summary>
    private sealed class StubRemote : ICloudStorageRemote
    {
        public bool IsConnected => true;
        public int Downloads { get; private set; }
        public event Action<CloudStorageResult, CloudDocumentPackage?>? ReplyDownloadCloudDocumentEvent;
        public event Action<CloudStorageResult>? ReplyUploadCloudDocumentEvent { add { } remove { } }
        public event Action<CloudStorageResult>? ReplySyncCloudDocumentEvent { add { } remove { } }
        public void DownloadCloudDocument() => Downloads++;
        public void UploadCloudDocument(CloudDocumentPackage package) { }
        public void SyncCloudDocument(CloudPatchPackage patch) { }
        public void Reply(CloudStorageResult result, CloudDocumentPackage? package) => ReplyDownloadCloudDocumentEvent?.Invoke(result, package);
    }

    /// <summary>
    /// Wraps an action as a disposable, so a service's Shutdown can stand in the same clean-up list
    /// as the databases.
    /// </summary>
    private sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

internal static class ComponentSetup
{
    /// <summary>
    /// Returns the component after the setup has run, so creating and configuring it fits into one
    /// expression. AddComponent has already finished by then, so the setup cannot affect anything
    /// done while adding.
    /// </summary>
    public static T With<T>(this T component, Action<T> setup)
    {
        setup(component);
        return component;
    }
}
