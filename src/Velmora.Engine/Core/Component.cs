namespace Velmora.Engine;

/// <summary>
/// A part attached to one <see cref="GameObject"/>. Components are created only through
/// <see cref="GameObject.AddComponent{T}"/> (or a layout file), never with a bare constructor call by game code.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform;

    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject != null) gameObject.Name = value; } }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>False only while a component is being constructed, before it joins its object.</summary>
    internal bool IsAttached => gameObject != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}
