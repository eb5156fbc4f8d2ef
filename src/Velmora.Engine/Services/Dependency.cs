namespace Velmora.Engine;

/// <summary>
/// A service looked up in its scope when read, not when the holder was created: the way to depend on a scene
/// component that registers itself later (a screen, the time service) or may come and go with its scene.
/// </summary>
public sealed class Dependency<T> where T : class
{
    private readonly ServiceScope scope;

    public Dependency(ServiceScope scope) => this.scope = scope ?? throw new ArgumentNullException(nameof(scope));

    /// <summary>The service, created or located through the scope's provider on first need; null when there is none.</summary>
    public T? Value => scope.Get<T>();

    /// <summary>The service, for services that always exist (made on first need); throws when there is none.</summary>
    public T Required => Value ?? throw new InvalidOperationException($"No {typeof(T).Name} in the current game");

    /// <summary>The service when it is registered right now; never creates or searches.</summary>
    public T? Existing => scope.Find<T>();
}
