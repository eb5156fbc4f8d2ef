using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Loaded scenes: at most one ordinary scene (the active one) plus the persistent scene that holds objects which
/// survive scene loads. Scenes come from layout files (content/scenes/&lt;Name&gt;.json) or from registered builders.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static Scene persistent = CreatePersistent();

    public static Scene? ActiveScene { get; internal set; }
    internal static Scene Persistent => persistent;

    /// <summary>Raised after a scene was activated (its objects awoken and enabled).</summary>
    public static event Action<Scene>? SceneLoaded;
    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Priority hint for background loads; kept for game code that sets it, loads are frame-sliced anyway.</summary>
    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>The active scene and the persistent one (when it holds anything).</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (ActiveScene is { IsLoaded: true } active) yield return active;
            if (persistent.RootObjects.Count > 0) yield return persistent;
        }
    }

    /// <summary>A scene made in code instead of a layout file (tests, benchmarks, tools). The builder creates root objects.</summary>
    public static void RegisterBuilder(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool SceneExists(string name) => Builders.ContainsKey(name) || File.Exists(LayoutLoader.ScenePath(name));

    /// <summary>Replaces the current scene at once: the new tree is built (a broken file throws before anything changes),
    /// the old scene unloaded, then every new object gets Awake and OnEnable before any Start.</summary>
    public static void LoadScene(string name)
    {
        var scene = Build(name);
        Activate(scene);
    }

    /// <summary>Loads a scene over a few frames. Progress rises to 0.9 and stays there while
    /// <see cref="AsyncOperation.AllowSceneActivation"/> is false; activation then completes the operation.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!SceneExists(name)) throw new LayoutException($"Scene \"{name}\" not found: no builder and no file {LayoutLoader.ScenePath(name)}");
        var op = new AsyncOperation { Priority = BackgroundLoadingPriority };
        Routines.Start(LoadInBackground(name, op));
        return op;
    }

    private static IEnumerator LoadInBackground(string name, AsyncOperation op)
    {
        op.SetProgress(0.1f);
        yield return null;
        LayoutDocument? document = null;
        if (!Builders.ContainsKey(name))
        {
            try { document = LayoutLoader.ReadScene(name); }
            catch (LayoutException e) { Log.Error("{0}", e.Message); yield break; }
        }
        op.SetProgress(0.5f);
        yield return null;
        Scene scene;
        try { scene = document != null ? BuildFromDocument(name, document) : Build(name); }
        catch (LayoutException e) { Log.Error("{0}", e.Message); yield break; }
        op.SetProgress(0.9f);
        yield return null;
        while (!op.AllowSceneActivation) yield return null;
        Activate(scene);
        op.Complete();
    }

    private static Scene Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Builders.TryGetValue(name, out var build))
        {
            var scene = new Scene(name);
            var saved = Lifecycle.BeginBuild(scene);
            try { build(); }
            finally { Lifecycle.EndBuild(saved); }
            return scene;
        }
        return BuildFromDocument(name, LayoutLoader.ReadScene(name));
    }

    private static Scene BuildFromDocument(string name, LayoutDocument document)
    {
        var scene = new Scene(name);
        LayoutLoader.BuildScene(document, scene);
        return scene;
    }

    private static void Activate(Scene scene)
    {
        if (ActiveScene != null) Unload(ActiveScene);
        ActiveScene = scene;
        scene.IsLoaded = true;
        var roots = new List<GameObject>(scene.RootObjects);
        roots.AddRange(scene.MovedToPersistent);
        scene.MovedToPersistent.Clear();
        foreach (var root in roots)
            if (!root.IsDestroyed && root.ActiveSelf) Lifecycle.Activate(root);
        // An Awake that loaded another scene already replaced this one.
        if (ActiveScene == scene) SceneLoaded?.Invoke(scene);
    }

    private static void Unload(Scene scene)
    {
        var roots = new List<GameObject>(scene.RootObjects);
        foreach (var root in roots) Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Unloads everything, the persistent scene too (shutdown).</summary>
    internal static void UnloadAll()
    {
        if (ActiveScene != null) Unload(ActiveScene);
        Unload(persistent);
        persistent = CreatePersistent();
    }

    /// <summary>First component of a type in the loaded scenes, depth-first in scene order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Singleton accessors call this often: no iterator, no list.
        if (ActiveScene is { IsLoaded: true } active && FindIn<T>(active, includeInactive) is { } found) return found;
        return FindIn<T>(persistent, includeInactive);
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal static void MoveToPersistent(GameObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException("Only root objects can survive scene loads");
        var from = obj.Scene;
        if (from == persistent) return;
        if (from is { IsLoaded: false }) from.MovedToPersistent.Add(obj);
        from?.RemoveRoot(obj);
        persistent.AddRoot(obj);
    }

    private static Scene CreatePersistent() => new("DontDestroyOnLoad", persistent: true) { IsLoaded = true };

    internal static void Reset()
    {
        ActiveScene = null;
        persistent = CreatePersistent();
        Builders.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        BackgroundLoadingPriority = LoadingPriority.Normal;
    }
}
