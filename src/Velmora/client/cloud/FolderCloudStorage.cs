using System.Collections.Concurrent;
using System.Text;
using JsonDiffPatchDotNet;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// A stand-in for the online service's cloud copy, kept as one JSON file in a folder: it checks uploads, applies
/// patches the way the server does (version check, delta, line-end normalisation, hash check) and answers
/// downloads. The file name is fixed; nothing in a package names a file. Replies queue up until
/// <see cref="DispatchReplies"/> runs on the main thread.
/// </summary>
public sealed class FolderCloudStorage : ICloudStorageRemote
{
    public const string PackageFileName = "CloudPackage.json";

    /// <summary>Largest package file read back; a bigger one is refused unread.</summary>
    public const long MaxPackageBytes = 8L << 20;

    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 8,
        Formatting = Formatting.None,
    };

    private readonly object gate = new();
    private readonly JsonDiffPatch jdp = new();
    private readonly ConcurrentQueue<Action> replies = new();
    private readonly string packagePath;

    public FolderCloudStorage(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder, "path is null");
        Directory.CreateDirectory(folder);
        packagePath = Path.Combine(Path.GetFullPath(folder), PackageFileName);
    }

    public bool IsConnected { get; set; } = true;

    public string PackagePath => packagePath;

    public event Action<CloudStorageResult, CloudDocumentPackage?>? ReplyDownloadCloudDocumentEvent;
    public event Action<CloudStorageResult>? ReplyUploadCloudDocumentEvent;
    public event Action<CloudStorageResult>? ReplySyncCloudDocumentEvent;

    /// <summary>Raises the queued replies; call on the main thread (once per frame).</summary>
    public int DispatchReplies()
    {
        int count = 0;
        while (replies.TryDequeue(out var reply))
        {
            reply();
            count++;
        }
        return count;
    }

    public void DownloadCloudDocument()
    {
        CloudStorageResult result;
        CloudDocumentPackage? package;
        lock (gate) result = Read(out package);
        replies.Enqueue(() => ReplyDownloadCloudDocumentEvent?.Invoke(result, package));
    }

    public void UploadCloudDocument(CloudDocumentPackage package)
    {
        CloudStorageResult result;
        lock (gate)
        {
            result = CloudDocumentHelper.Validate(package);
            if (result == CloudStorageResult.Success) Write(CloudDocumentHelper.Copy(package));
        }
        replies.Enqueue(() => ReplyUploadCloudDocumentEvent?.Invoke(result));
    }

    public void SyncCloudDocument(CloudPatchPackage patch)
    {
        CloudStorageResult result;
        lock (gate) result = ApplyPatches(patch);
        replies.Enqueue(() => ReplySyncCloudDocumentEvent?.Invoke(result));
    }

    private CloudStorageResult ApplyPatches(CloudPatchPackage? patch)
    {
        if (patch?.player == null || patch.inventory == null || patch.state == null || patch.version == null)
            return CloudStorageResult.InvalidArgument;
        var read = Read(out var stored);
        if (read != CloudStorageResult.Success) return read;
        var next = CloudDocumentHelper.Copy(stored!);
        CloudStorageResult result;
        if ((result = Apply(next.player, patch.player)) != CloudStorageResult.Success) return result;
        if ((result = Apply(next.inventory, patch.inventory)) != CloudStorageResult.Success) return result;
        if ((result = Apply(next.state, patch.state)) != CloudStorageResult.Success) return result;
        if ((result = Apply(next.version, patch.version)) != CloudStorageResult.Success) return result;
        Write(next); // all four or none
        return CloudStorageResult.Success;
    }

    private CloudStorageResult Apply(CloudDocument doc, CloudPatch patch)
    {
        if (patch.sourceDocVersion != doc.docVersion) return CloudStorageResult.InvalidVersion;
        if (patch.diff != null)
        {
            if (patch.diff.Length > CloudDocumentHelper.MaxDocumentLength || patch.hash == null) return CloudStorageResult.InvalidArgument;
            string patched;
            try
            {
                patched = CloudStorageService.ApplyPatch(jdp, doc.data ?? "{}", patch.diff);
            }
            // The delta library reports a malformed delta with whatever its parsing meets first (null references,
            // overflows, format and invalid-data errors, plain exceptions): every one of them means the patch is bad.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return CloudStorageResult.InvalidPatch;
            }
            if (patched.Length > CloudDocumentHelper.MaxDocumentLength) return CloudStorageResult.InvalidPatch;
            if (!CloudDocumentHelper.HashMatches(patched, patch.hash)) return CloudStorageResult.InvalidHash;
            doc.data = patched;
            doc.hash = patch.hash;
        }
        doc.docVersion = patch.targetDocVersion;
        return CloudStorageResult.Success;
    }

    private CloudStorageResult Read(out CloudDocumentPackage? package)
    {
        package = null;
        var info = new FileInfo(packagePath);
        if (!info.Exists)
        {
            package = new CloudDocumentPackage(); // nothing uploaded yet: the empty cloud copy
            return CloudStorageResult.Success;
        }
        if (info.Length > MaxPackageBytes)
        {
            Log.Warning("Cloud package {0} is larger than {1} bytes", packagePath, MaxPackageBytes);
            return CloudStorageResult.InvalidArgument;
        }
        try
        {
            package = JsonConvert.DeserializeObject<CloudDocumentPackage>(File.ReadAllText(packagePath, Encoding.UTF8), Settings);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning("Cloud package {0} unreadable: {1}", packagePath, e.Message);
            return CloudStorageResult.InvalidArgument;
        }
        var valid = CloudDocumentHelper.Validate(package);
        if (valid != CloudStorageResult.Success) package = null;
        return valid;
    }

    private void Write(CloudDocumentPackage package) =>
        AtomicFile.WriteAllText(packagePath, JsonConvert.SerializeObject(package, Settings));
}
