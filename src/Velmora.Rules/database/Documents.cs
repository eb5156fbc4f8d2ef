namespace Tessary.Narrel;

/// <summary>The save format's version document.</summary>
public sealed class Version
{
    public const string CurrentVersion = "1.0.0";

    public string? saveVersion;

    public Version Copy() => (Version)MemberwiseClone();
}

/// <summary>How many times each document has been written; the counters become slot and cloud docVersions.</summary>
public sealed class Metadata
{
    public int playerDocVersion;
    public int inventoryDocVersion;
    public int stateDocVersion;
    public int versionDocVersion;
    public int storageDocVersion;

    public Metadata Copy() => (Metadata)MemberwiseClone();
}

/// <summary>The documents a new game starts from (game-data asset "Local/NewUserData").</summary>
public sealed class NewUserData
{
    public Player? player;
    public Inventory? inventory;
    public State? state;
    public Version? version;
}

/// <summary>The four documents of the cloud package, each as embedded JSON with its hash and counter.</summary>
public sealed class CloudDocument
{
    public int docVersion;
    public string? hash;
    public string? data;
}

public sealed class CloudDocumentPackage
{
    public CloudDocument player = new();
    public CloudDocument inventory = new();
    public CloudDocument state = new();
    public CloudDocument version = new();
}
