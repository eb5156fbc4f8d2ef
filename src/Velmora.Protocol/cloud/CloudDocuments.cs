namespace Tessary.Narrel.Protocol;

public enum CloudStorageResult
{
    Success = 0,
    InvalidArgument = 1,
    InvalidHash = 2,
    InvalidVersion = 3,
    InvalidPatch = 4,
}

/// <summary>The change of one document since the copy the server holds; <c>diff</c> is null when the texts are equal.</summary>
public sealed class CloudPatch
{
    public int sourceDocVersion;
    public int targetDocVersion;
    public string? hash;
    public string? diff;

    /// <summary>Worth sending: the counter moved or the text changed.</summary>
    public bool IsChanged => sourceDocVersion != targetDocVersion || diff != null;
}

public sealed class CloudPatchPackage
{
    public CloudPatch player = new();
    public CloudPatch inventory = new();
    public CloudPatch state = new();
    public CloudPatch version = new();

    public bool IsChanged => player.IsChanged || inventory.IsChanged || state.IsChanged || version.IsChanged;
}
