using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Cached loader of the read-only game-data assets: asset N is the BSON resource "Data/N", read with the JSON
/// serializer's default settings. Main thread.
/// </summary>
public sealed class DataManager
{
    public const string Root = "Data";


    public static DataManager Instance => ServiceScope.Current.GetOrCreate(static _ => new DataManager());

    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path, "path is null");
        ArgumentNullException.ThrowIfNull(type);
        if (cache.TryGetValue(path, out var cached))
        {
            if (cached.GetType() != type)
                Log.Error("Type not match, loaded={0}, expected={1}", cached.GetType().Name, type.Name);
            return cached;
        }
        var bytes = Resources.LoadBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", Root, path));
        if (bytes == null)
        {
            Log.Error("File {0} is not found.", path);
            return null;
        }
        object? value;
        try { value = FromBson(bytes, type); }
        catch (JsonException e)
        {
            Log.Error("File {0} is unreadable: {1}", path, e.Message);
            return null;
        }
        if (value != null) cache[path] = value;
        return value;
    }

    /// <summary>Stores an asset delivered by the start-up preload step.</summary>
    public object? PreLoad(string path, Type type, byte[] asset)
    {
        ArgumentNullException.ThrowIfNull(path, "path is null");
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(asset);
        var value = FromBson(asset, type);
        return value == null ? null : Store(path, value);
    }

    /// <summary>Stores an asset the start-up preload step decoded (off the main thread, with <see cref="FromBson"/>).</summary>
    public object Store(string path, object value)
    {
        ArgumentNullException.ThrowIfNull(path, "path is null");
        ArgumentNullException.ThrowIfNull(value);
        if (cache.ContainsKey(path)) Log.Warning("Replace data {0}", path);
        cache[path] = value;
        return value;
    }

    /// <summary>Forgets every cached asset.</summary>
    public void Clear() => cache.Clear();

    /// <summary>The asset as <paramref name="type"/>; a malformed one throws <see cref="JsonException"/> and nothing else.</summary>
    public static object? FromBson(byte[] bytes, Type type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The reader trusts declared lengths and element types: check the framing before it allocates anything.
        if (BsonStructure.Check(bytes) is { } fault) throw new JsonSerializationException("Malformed BSON: " + fault);
        try
        {
            using var reader = new BsonDataReader(new MemoryStream(bytes, writable: false));
            return JsonSerializer.CreateDefault().Deserialize(reader, type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or FormatException or InvalidOperationException)
        {
            throw new JsonSerializationException("Malformed BSON: " + e.Message, e);
        }
    }
}
