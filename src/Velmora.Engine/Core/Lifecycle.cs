namespace Velmora.Engine;

/// <summary>Drives behaviour lifecycle calls. Internal: the frame loop and scene loader own the order.</summary>
internal static class Lifecycle
{
    // TODO(engine core): full ordering rules; these placeholders keep the contract compiling.
    internal static void OnEnabledChanged(Behaviour behaviour) { }
    internal static void OnActiveChanged(GameObject obj) { }
    internal static void OnComponentAdded(Component component) { }
    internal static void Destroy(EngineObject obj) { obj.IsDestroyed = true; }
}
