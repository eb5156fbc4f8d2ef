namespace Velmora.Engine;

/// <summary>Base of scene objects and components: a name and a destroyed flag.</summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once destroyed; destroyed objects compare as dead through <see cref="IsAlive"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    public override string ToString() => $"{Name} ({GetType().Name})";
}
