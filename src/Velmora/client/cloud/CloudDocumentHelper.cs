using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessary.Narrel;

/// <summary>Tests on cloud packages: emptiness, which side is newer, and whether a received package can be trusted.</summary>
public static class CloudDocumentHelper
{
    /// <summary>Largest document text accepted from the online service (characters).</summary>
    public const int MaxDocumentLength = 1 << 20;

    /// <summary>Deepest JSON accepted inside a received document.</summary>
    public const int MaxJsonDepth = 32;

    public static bool IsEmptyDocument(CloudDocument doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        return doc.data == null && doc.hash == null && doc.docVersion == 0;
    }

    public static bool IsEmpty(CloudDocumentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return IsEmptyDocument(package.player) && IsEmptyDocument(package.inventory)
            && IsEmptyDocument(package.state) && IsEmptyDocument(package.version);
    }

    /// <summary>The package's documents in the order player, inventory, state, version.</summary>
    public static CloudDocument[] Documents(CloudDocumentPackage package) =>
        [package.player, package.inventory, package.state, package.version];

    /// <summary>True when no local document has a smaller counter than the server's copy.</summary>
    public static bool IsLocalNotOlder(CloudDocumentPackage local, CloudDocumentPackage server)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(server);
        return local.player.docVersion >= server.player.docVersion
            && local.inventory.docVersion >= server.inventory.docVersion
            && local.state.docVersion >= server.state.docVersion
            && local.version.docVersion >= server.version.docVersion;
    }

    /// <summary>
    /// Checks a package received from outside before anything reads it: every document is either empty or a JSON
    /// object of bounded size and depth whose MD5 matches its hash. A missing document counts as an argument error.
    /// </summary>
    public static CloudStorageResult Validate(CloudDocumentPackage? package)
    {
        if (package == null) return CloudStorageResult.InvalidArgument;
        CloudDocument?[] documents = [package.player, package.inventory, package.state, package.version];
        foreach (var doc in documents)
        {
            if (doc == null || doc.docVersion < 0) return CloudStorageResult.InvalidArgument;
            if (IsEmptyDocument(doc)) continue;
            if (doc.data == null || doc.hash == null || doc.data.Length > MaxDocumentLength) return CloudStorageResult.InvalidArgument;
            if (!HashMatches(doc.data, doc.hash)) return CloudStorageResult.InvalidHash;
            if (!IsJsonObject(doc.data)) return CloudStorageResult.InvalidArgument;
        }
        return CloudStorageResult.Success;
    }

    public static bool HashMatches(string data, string hash) =>
        string.Equals(DatabaseService.Md5Hex(data), hash, StringComparison.OrdinalIgnoreCase);

    public static bool IsJsonObject(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = MaxJsonDepth };
            var token = JToken.ReadFrom(reader);
            return token.Type == JTokenType.Object && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static CloudDocumentPackage Copy(CloudDocumentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return new CloudDocumentPackage
        {
            player = Copy(package.player), inventory = Copy(package.inventory), state = Copy(package.state), version = Copy(package.version),
        };
    }

    private static CloudDocument Copy(CloudDocument doc) => new() { docVersion = doc.docVersion, hash = doc.hash, data = doc.data };
}
