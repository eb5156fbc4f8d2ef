using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// The services of one running game: who provides each service type, the instances made so far, and their disposal.
/// A game's composition root registers providers (factories that hand each service what it needs); scene components
/// that are services register themselves while they live. Components receive services through <see cref="ResolvedAttribute"/>
/// members, filled by <see cref="GameObject.AddComponent(Type)"/> before the first lifecycle call.
/// <para>
/// One scope is current per process, like the engine's other static state; <see cref="Reset"/> disposes it and starts
/// a fresh one, the single reset tests use between games.
/// </para>
/// </summary>
public sealed class ServiceScope : IDisposable
{
    private static readonly List<Action<ServiceScope>> Configurations = new();
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> ResolvedMembers = new();
    private static ServiceScope current = new();

    private readonly object gate = new();
    private readonly Dictionary<Type, object> instances = new();
    private readonly Dictionary<Type, Func<ServiceScope, object?>> providers = new();
    private readonly List<IDisposable> owned = new();
    private readonly HashSet<Type> creating = new();
    private bool disposing;
    private bool disposed;

    /// <summary>A scope with every configuration added by <see cref="AddConfiguration"/> applied.</summary>
    public ServiceScope()
    {
        Action<ServiceScope>[] configure;
        lock (Configurations) configure = Configurations.ToArray();
        foreach (var c in configure) c(this);
    }

    public static ServiceScope Current => current;

    /// <summary>
    /// Registers how every new scope is set up (an assembly's providers). Applied to the current scope at once, so
    /// an assembly that loads late still configures the running game.
    /// </summary>
    public static void AddConfiguration(Action<ServiceScope> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        lock (Configurations) Configurations.Add(configure);
        configure(current);
    }

    /// <summary>Disposes the current scope's services and makes a fresh scope current.</summary>
    public static ServiceScope Reset()
    {
        // The old services shut down while they can still reach each other; only then does the fresh scope start.
        current.Dispose();
        current = new ServiceScope();
        return current;
    }

    /// <summary>How to make or locate <typeparamref name="T"/>; a provider may return null (nothing to find yet).</summary>
    public void Provide<T>(Func<ServiceScope, T?> provider) where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (gate) providers[typeof(T)] = provider;
    }

    /// <summary>
    /// Registers <paramref name="service"/> as the scope's <typeparamref name="T"/> (the scope disposes it with itself
    /// unless it is a component, which goes with its scene); null removes it.
    /// </summary>
    public void Set<T>(T? service) where T : class
    {
        lock (gate)
        {
            if (service == null) instances.Remove(typeof(T));
            else Keep(typeof(T), service);
        }
    }

    /// <summary>Removes <paramref name="service"/> when it is the registered one (a component leaving its scene).</summary>
    public void Clear<T>(T service) where T : class
    {
        lock (gate)
        {
            if (instances.TryGetValue(typeof(T), out var registered) && ReferenceEquals(registered, service))
                instances.Remove(typeof(T));
        }
    }

    /// <summary>The registered service, or null; never creates one.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate) return instances.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service: the registered one, else what its provider makes (kept when not null), else null.</summary>
    public T? Get<T>() where T : class => (T?)Get(typeof(T));

    /// <summary>The service, made by <paramref name="fallback"/> when nothing is registered or provided.</summary>
    public T GetOrCreate<T>(Func<ServiceScope, T> fallback) where T : class
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (Get(typeof(T)) is T found) return found;
        var made = fallback(this);
        lock (gate)
        {
            if (instances.TryGetValue(typeof(T), out var raced)) return (T)raced;
            Keep(typeof(T), made);
        }
        return made;
    }

    /// <summary>A handle on <typeparamref name="T"/> in this scope, looked up when read (for constructors of plain services).</summary>
    public Dependency<T> DependOn<T>() where T : class => new(this);

    /// <summary>The service of <paramref name="type"/>, as <see cref="Get{T}"/>.</summary>
    public object? Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Func<ServiceScope, object?>? provider;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (instances.TryGetValue(type, out var s)) return s;
            if (!providers.TryGetValue(type, out provider)) return null;
            if (!creating.Add(type)) throw new InvalidOperationException($"{type.Name} depends on itself");
        }
        object? made;
        try { made = provider(this); }
        finally { lock (gate) creating.Remove(type); }
        if (made == null) return null;
        lock (gate)
        {
            // A provider that located a registered object (or one that registered itself) keeps that one.
            if (instances.TryGetValue(type, out var raced)) return raced;
            Keep(type, made);
        }
        return made;
    }

    private void Keep(Type type, object made)
    {
        instances[type] = made;
        if (made is IDisposable d and not Component && !owned.Contains(d)) owned.Add(d);
    }

    /// <summary>Fills the <see cref="ResolvedAttribute"/> members of <paramref name="target"/> from this scope.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var member in ResolvedMembers.GetOrAdd(target.GetType(), FindResolvedMembers))
        {
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            if (type == typeof(ServiceScope)) value = this;
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dependency<>))
                value = Activator.CreateInstance(type, this);
            else value = Get(type);
            if (member is FieldInfo field) field.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    /// <summary>Finds a type's <see cref="ResolvedAttribute"/> members ahead of its first injection (any thread).</summary>
    internal static void PrepareInjection(Type type) => ResolvedMembers.GetOrAdd(type, FindResolvedMembers);

    private static MemberInfo[] FindResolvedMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MemberInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
                if (field.IsDefined(typeof(ResolvedAttribute), true)) found.Add(field);
            foreach (var property in t.GetProperties(flags))
                if (property.CanWrite && property.IsDefined(typeof(ResolvedAttribute), true)) found.Add(property);
        }
        return found.ToArray();
    }

    /// <summary>Disposes what the scope made, newest first, and forgets every service.</summary>
    public void Dispose()
    {
        IDisposable[] toDispose;
        lock (gate)
        {
            if (disposed || disposing) return;
            disposing = true;
            toDispose = owned.ToArray();
        }
        try
        {
            for (int i = toDispose.Length - 1; i >= 0; i--) toDispose[i].Dispose();
        }
        finally
        {
            lock (gate)
            {
                disposed = true;
                owned.Clear();
                instances.Clear();
                providers.Clear();
            }
        }
    }
}
