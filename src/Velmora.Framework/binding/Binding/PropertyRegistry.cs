using System.Collections.Concurrent;
using System.Reflection;

namespace Tessary.DataBinding;

/// <summary>
/// The by-name property accessors of every bindable type. The build's source generator registers the accessors of
/// view models, binders and the listed engine controls when their assembly loads; a type that nothing registered
/// (a private test fixture, a generic class) gets delegate accessors built once from its metadata on first lookup.
/// Lookups happen when a binding binds, never per update.
/// </summary>
public static class PropertyRegistry
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyAccessor>> DeclaredByType = new();
    private static readonly ConcurrentDictionary<(Type, string), PropertyAccessor?> LookupCache = new();
    private static readonly ConcurrentDictionary<Type, bool> Registered = new();

    /// <summary>Registers the accessors of the properties <paramref name="type"/> itself declares (or exposes).</summary>
    public static void Register(Type type, params PropertyAccessor[] accessors)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(accessors);
        var table = new Dictionary<string, PropertyAccessor>(accessors.Length, StringComparer.Ordinal);
        foreach (var accessor in accessors) table[accessor.Name] = accessor;
        DeclaredByType[type] = table;
        Registered[type] = true;
        LookupCache.Clear();
    }

    /// <summary>True when the type's accessors were registered (generated), not built from its metadata.</summary>
    public static bool IsRegistered(Type type) => Registered.ContainsKey(type);

    /// <summary>The accessor of <paramref name="name"/> on <paramref name="type"/> or its bases and interfaces; null when none.</summary>
    public static PropertyAccessor? Find(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return LookupCache.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));
    }

    private static PropertyAccessor? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (Table(t).TryGetValue(name, out var accessor)) return accessor;
        }
        if (type.IsInterface || type.IsAbstract)
        {
            foreach (var face in type.GetInterfaces())
                if (Table(face).TryGetValue(name, out var accessor)) return accessor;
        }
        return null;
    }

    private static Dictionary<string, PropertyAccessor> Table(Type type) =>
        DeclaredByType.GetOrAdd(type, static t => Reflect(t));

    // Built once per type that has no generated table; each accessor then calls typed delegates.
    private static Dictionary<string, PropertyAccessor> Reflect(Type type)
    {
        var table = new Dictionary<string, PropertyAccessor>(StringComparer.Ordinal);
        if (type.IsValueType || type.ContainsGenericParameters) return table;
        var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var property in type.GetProperties(flags))
        {
            if (property.GetIndexParameters().Length != 0 || property.PropertyType.IsByRef || property.PropertyType.IsByRefLike
                || property.PropertyType.IsPointer)
                continue;
            var getter = property.GetGetMethod();
            var setter = property.GetSetMethod();
            if (getter == null && setter == null) continue;
            var valueType = property.PropertyType;
            var getterDelegate = getter == null ? null : Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(type, valueType), getter);
            var setterDelegate = setter == null ? null : Delegate.CreateDelegate(typeof(Action<,>).MakeGenericType(type, valueType), setter);
            var accessorType = typeof(PropertyAccessor<,>).MakeGenericType(type, valueType);
            table[property.Name] = (PropertyAccessor)Activator.CreateInstance(accessorType, property.Name, getterDelegate, setterDelegate)!;
        }
        return table;
    }
}
