/*
 * Checks that start-up goes on when the cloud store accepts a download request but never replies.
 * A stub remote counts the requests, and a small scene runs CheckCloudStorage against it with a
 * short timeout. The test steps time to both sides of that limit and expects a finished task, sync
 * switched off and the reply handler removed.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Binding;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Cloud;

[Collection(BindingEngineCollection.Name)]
public sealed class CloudCheckTimeoutTests
{
    private sealed class SilentRemote : ICloudStorageRemote
    {
        public bool IsConnected => true;
        public int Downloads;
        public event Action<CloudStorageResult, CloudDocumentPackage?>? ReplyDownloadCloudDocumentEvent;
        public event Action<CloudStorageResult>? ReplyUploadCloudDocumentEvent { add { } remove { } }
        public event Action<CloudStorageResult>? ReplySyncCloudDocumentEvent { add { } remove { } }
        /// <summary>
        /// An event without handlers is null, so this turns false once the task has unsubscribed.
        /// </summary>
        public bool Subscribed => ReplyDownloadCloudDocumentEvent != null;
        public void DownloadCloudDocument() => Downloads++;
        public void UploadCloudDocument(CloudDocumentPackage package) { }
        public void SyncCloudDocument(CloudPatchPackage patch) { }
    }

    [Fact]
    public void AnUnansweredDownloadTimesOutAndStartUpGoesOnWithoutSync()
    {
        using var folder = new SaveFolder();
        using var db = folder.Start(out _);
        var remote = new SilentRemote();
        // Registered before the game starts, because TestGame.Start asks for the scene by this
        // name.
        SceneManager.RegisterBuilder("CloudCheckScene", () =>
        {
            var root = new GameObject("Start");
            root.AddComponent<TimeService>();
            var check = root.AddComponent<CheckCloudStorage>();
            check.Database = db;
            check.Remote = remote;
            check.networkTimeout = 1f;
        });
        using var log = Log.Capture();
        using var game = TestGame.Start("CloudCheckScene");
        var task = game.Find<CheckCloudStorage>("Start");
        game.Step(1);
        task.StartTask();
        Assert.Equal(1, remote.Downloads);
        // Half a second is below the timeout of 1, so the task must still wait; the next step
        // brings the total to 1.5.
        game.Step(0.5);
        Assert.False(task.IsDone);
        game.Step(1.0);
        Assert.True(task.IsDone);
        Assert.False(task.CloudEnabled);
        Assert.False(remote.Subscribed);
        Assert.Contains("OnDownloadTimeout", log.Messages(LogLevel.Info));
    }
}
