namespace Velmora.Engine;

/// <summary>Loaded scenes. The persistent scene holds objects that survive scene loads.</summary>
public static class SceneManager
{
    // TODO(engine core): loading from layout files at once and in the background.
    public static Scene? ActiveScene { get; internal set; }
    internal static readonly Scene Persistent = new("DontDestroyOnLoad", persistent: true);

    internal static void MoveToPersistent(GameObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException("Only root objects can survive scene loads");
        obj.Scene?.RemoveRoot(obj);
        Persistent.AddRoot(obj);
    }
}
