/*
 * Maps names to converter instances for the current service scope. Construction scans the loaded
 * assemblies once and fills the table with an instance of each qualifying class that is marked for
 * auto registration. Register and Unregister then handle the other converters at run time, such as
 * a SpriteNameConverter from its Awake and OnDestroy. Lookups and run-time changes take the same
 * lock, and a lookup falls back to the default converter, so callers get no null.
 */
using System.Reflection;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Converters by name, plus the default converter used for an empty or unknown name.</summary>
public sealed class ValueConverterProvider
{
    private readonly Dictionary<string, IValueConverter> nameDictionary = new(StringComparer.Ordinal);
    private readonly DefaultConverter defaultConverter = Tessary.DataBinding.DefaultConverter.Shared;
    // Tests drive several headless games in parallel in one process; the game itself uses one thread.
    private readonly object gate = new();

    /// <summary>
    /// Fills the table without taking the lock: other threads cannot reach the instance before the
    /// constructor returns.
    /// </summary>
    internal ValueConverterProvider() => RegisterMarkedConverters();

    public static ValueConverterProvider Instance => ServiceScope.Current.GetOrCreate(static _ => new ValueConverterProvider());

    public IValueConverter DefaultConverter => defaultConverter;

    public IValueConverter GetValueConverter(string? name)
    {
        if (string.IsNullOrEmpty(name)) return defaultConverter;
        lock (gate) return nameDictionary.TryGetValue(name, out var converter) ? converter : defaultConverter;
    }

    public void Register(string name, IValueConverter? converter)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (converter == null)
        {
            Log.Warning("Converter is null");
            return;
        }
        lock (gate)
        {
            // A taken name keeps its first converter; the newcomer is dropped with an error, even
            // when it is the same instance.
            if (nameDictionary.ContainsKey(name))
            {
                Log.Error("Converter is already added, sourceName={0}, type={1}", name, converter.GetType().Name);
                return;
            }
            // Marked types belong to the scan, so a further instance is refused here, and
            // Unregister refuses to remove one.
            if (IsAutoRegistered(converter.GetType()))
            {
                Log.Error("Converter {0} is auto registration", converter.GetType().Name);
                return;
            }
            nameDictionary.Add(name, converter);
        }
    }

    public void Unregister(string name, IValueConverter? converter)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (converter == null)
        {
            Log.Warning("Converter is null");
            return;
        }
        lock (gate)
        {
            if (!nameDictionary.ContainsKey(name))
            {
                Log.Error("Unregistered converter, sourceName={0}, type={1}", name, converter.GetType().Name);
                return;
            }
            if (IsAutoRegistered(converter.GetType()))
            {
                Log.Error("Converter {0} is auto registration", converter.GetType().Name);
                return;
            }
            nameDictionary.Remove(name);
        }
    }

    private static bool IsAutoRegistered(Type type) => type.GetCustomAttribute<ValueConversionAttribute>()?.AutoRegistration == true;

    // Only the marked types are loaded: loading every type would load every library the game's types mention.
    private static IEnumerable<Type> MarkedTypes(Assembly assembly)
    {
        // When a list of names is available, only those types are resolved, and a name that gives
        // no type is skipped.
        if (MetadataTypes.WithAttribute(assembly, nameof(ValueConversionAttribute)) is { } names)
        {
            foreach (var name in names)
                if (assembly.GetType(name, throwOnError: false) is { } marked) yield return marked;
            yield break;
        }
        Type[] types;
        // If some types fail to load, the exception still carries the others, with null in place
        // of each failure, so the scan goes on with what is left.
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types) yield return type;
    }

    // One scan when the provider is first used: every marked plain converter class of the game's assemblies.
    private void RegisterMarkedConverters()
    {
        var frameworkName = typeof(IValueConverter).Assembly.GetName().Name;
        foreach (var assembly in LoadedAssemblies.All())
        {
            // An assembly that does not reference the framework by name is passed over before its
            // types are looked at.
            if (assembly != typeof(IValueConverter).Assembly
                && !assembly.GetReferencedAssemblies().Any(a => a.Name == frameworkName))
                continue;
            foreach (var type in MarkedTypes(assembly))
            {
                // MarkedTypes can fall back to returning every type of an assembly, so the marker
                // has to be tested here as well.
                if (!typeof(IValueConverter).IsAssignableFrom(type) || type.IsAbstract || !IsAutoRegistered(type)) continue;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    Log.Warning("{0} can not be auto registered: an auto registration converter can not be a scene component", type.Name);
                    continue;
                }
                if (type.GetConstructor(Type.EmptyTypes) == null) continue;
                var converter = (IValueConverter)Activator.CreateInstance(type)!;
                // The indexer lets a later converter of the same name replace the earlier one,
                // where Add would throw out of the constructor.
                nameDictionary[converter.Name] = converter;
            }
        }
    }

}
