namespace Tessary.Narrel.Protocol;

/// <summary>
/// The online service's side of cloud saves. Requests may come from any thread; replies are raised on the main
/// thread. A reply's package comes from outside: check it with <see cref="CloudDocumentHelper.Validate"/>.
/// </summary>
public interface ICloudStorageRemote
{
    /// <summary>False while the connection is down (the connection controller's state is Disconnected).</summary>
    bool IsConnected { get; }

    event Action<CloudStorageResult, CloudDocumentPackage?> ReplyDownloadCloudDocumentEvent;
    event Action<CloudStorageResult> ReplyUploadCloudDocumentEvent;
    event Action<CloudStorageResult> ReplySyncCloudDocumentEvent;

    void DownloadCloudDocument();
    void UploadCloudDocument(CloudDocumentPackage package);
    void SyncCloudDocument(CloudPatchPackage patch);
}
