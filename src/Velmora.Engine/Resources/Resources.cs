using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// Named read-only assets under <see cref="ContentPaths.ResourcesRoot"/>. A name has no extension; the first file
/// found with one of <see cref="Extensions"/> wins. Loads are synchronous file reads; callers cache what they keep.
/// </summary>
public static class Resources
{
    public static readonly string[] Extensions = [".bytes", ".json", ".txt", ".png", ".ogg", ".wav", ""];

    private static readonly ConcurrentDictionary<string, string?> PathCache = new();

    /// <summary>The file a name resolves to, or null when there is none.</summary>
    public static string? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return PathCache.GetOrAdd(name, static n =>
        {
            if (n.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(n)) return null;
            var basePath = Path.Combine(ContentPaths.ResourcesRoot, n.Replace('\\', '/'));
            foreach (var ext in Extensions)
                if (File.Exists(basePath + ext)) return basePath + ext;
            return null;
        });
    }

    public static bool Exists(string name) => Resolve(name) != null;

    /// <summary>UTF-8 text of a named asset, or null when it does not exist.</summary>
    public static string? LoadText(string name)
    {
        var path = Resolve(name);
        return path == null ? null : File.ReadAllText(path);
    }

    /// <summary>Raw bytes of a named asset, or null when it does not exist.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Nothing is cached beyond resolved paths, which stay valid; completes at once for callers that wait on it.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Forgets resolved paths, for tests that switch the content root.</summary>
    public static void ClearCache() => PathCache.Clear();
}
