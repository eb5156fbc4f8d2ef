namespace Tessary.Narrel;

/// <summary>One document of a save slot: its write counter when snapshotted, the MD5 of its JSON, the JSON.</summary>
public sealed class StorageDocument
{
    public int docVersion;
    public string? hash;
    public string? data;

    public StorageDocument Copy() => (StorageDocument)MemberwiseClone();
}

/// <summary>The four documents of one save slot.</summary>
public sealed class StorageDocumentPackage
{
    public StorageDocument player = new();
    public StorageDocument state = new();
    public StorageDocument inventory = new();
    public StorageDocument version = new();
}

/// <summary>A difference between two versions of a slot document (no operation of this game fills it).</summary>
public sealed class StoragePatch
{
    public int sourceDocVersion;
    public int targetDocVersion;
    public string? hash;
    public string? diff;
}

public sealed class StoragePatchPackage
{
    public StoragePatch player = new();
    public StoragePatch state = new();
    public StoragePatch inventory = new();
    public StoragePatch version = new();
}
