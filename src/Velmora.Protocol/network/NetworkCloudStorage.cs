/*
 * Adapts the online service to the cloud storage interface and keeps no state beyond its two
 * references: requests go out through the service's server proxy, and results come back only
 * through the reply events, so a caller subscribes before it requests.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>Cloud saves through the online service: requests by the online proxy, replies from its handlers.</summary>
public sealed class NetworkCloudStorage(ClientNetworkService service, ConnectionController connection) : ICloudStorageRemote
{
    private readonly ClientNetworkService service = service ?? throw new ArgumentNullException(nameof(service));
    private readonly ConnectionController connection = connection ?? throw new ArgumentNullException(nameof(connection));

    /// <summary>
    /// Also true while Connecting or Reconnecting, so true does not mean that a request can reach
    /// the server yet.
    /// </summary>
    public bool IsConnected => connection.CurrentState != NetworkState.Disconnected;

    public event Action<CloudStorageResult, CloudDocumentPackage?> ReplyDownloadCloudDocumentEvent
    {
        // Handlers go straight to the service, so they do not end with this object; remove the
        // same delegate to unsubscribe.
        add => service.ReplyDownloadCloudDocumentEvent += value;
        remove => service.ReplyDownloadCloudDocumentEvent -= value;
    }

    public event Action<CloudStorageResult> ReplyUploadCloudDocumentEvent
    {
        add => service.ReplyUploadCloudDocumentEvent += value;
        remove => service.ReplyUploadCloudDocumentEvent -= value;
    }

    public event Action<CloudStorageResult> ReplySyncCloudDocumentEvent
    {
        add => service.ReplySyncCloudDocumentEvent += value;
        remove => service.ReplySyncCloudDocumentEvent -= value;
    }

    /// <summary>
    /// With a null ServerService the request is silently skipped: nothing is thrown, returned or
    /// raised here to tell the caller.
    /// </summary>
    public void DownloadCloudDocument() => service.ServerService?.DownloadCloudDocument();
    public void UploadCloudDocument(CloudDocumentPackage package) => service.ServerService?.UploadCloudDocument(package);
    public void SyncCloudDocument(CloudPatchPackage patch) => service.ServerService?.SyncCloudDocument(patch);
}
