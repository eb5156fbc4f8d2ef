namespace Velmora.Engine;

/// <summary>Reusable object trees from content/templates/&lt;Name&gt;.json, loaded once and copied on use.</summary>
public static class Templates
{
    private static readonly Dictionary<string, GameObject> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);

    /// <summary>The template's dormant asset tree (never awoken or drawn); copy it with <see cref="Instantiate"/>.</summary>
    public static GameObject Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Loaded.TryGetValue(name, out var found)) return found;
        if (!Loading.Add(name)) throw new LayoutException($"template \"{name}\" contains an instance of itself");
        try
        {
            var root = LayoutLoader.BuildTemplate(LayoutLoader.ReadTemplate(name));
            Loaded[name] = root;
            return root;
        }
        finally { Loading.Remove(name); }
    }

    internal static bool IsLoading(string name) => Loading.Contains(name);

    /// <summary>A live copy of a template under <paramref name="parent"/> (or a root of the active scene).</summary>
    public static GameObject Instantiate(string name, Transform? parent = null) => GameObject.Instantiate(Get(name), parent);

    /// <summary>Forgets loaded templates, for tests that switch the content folder.</summary>
    public static void ClearCache()
    {
        Loaded.Clear();
        Loading.Clear();
    }
}
