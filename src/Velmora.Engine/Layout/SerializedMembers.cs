/*
 * Finds by reflection the instance members that layout data may assign, and writes values to them.
 * Find looks a name up in the array For returns, which Collect builds on the first request for a
 * type and Cache then keeps. The caller gets a SerializedMember, reads Type to know what value is
 * expected, and calls Set.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>A member layout files can set: a public field, a public property with a setter, or a [SerializeField] field.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SerializedMember(string name, FieldInfo field) { Name = name; this.field = field; Type = field.FieldType; }
    internal SerializedMember(PropertyInfo property) { Name = property.Name; this.property = property; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        // The two constructors each fill one of field and property, so property is non-null here.
        // Reflection does not parse text, so value must already suit Type.
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    /// <summary>
    /// Callers share the cached array, so they must not change its elements.
    /// </summary>
    internal static SerializedMember[] For(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Exact name first, then a unique case-insensitive match ("color" sets Color).</summary>
    internal static SerializedMember? Find(Type type, string name)
    {
        var members = For(type);
        foreach (var m in members)
            if (m.Name == name) return m;
        SerializedMember? found = null;
        foreach (var m in members)
        {
            if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            // With Color and COLOR declared, "color" is ambiguous and gives null, while "Color"
            // already matched exactly above.
            if (found != null) return null;
            found = m;
        }
        return found;
    }

    private static SerializedMember[] Collect(Type type)
    {
        var list = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Runs from derived to base, so a redeclared name keeps its most derived member.
        // DeclaredOnly with this walk also reaches private base fields, which reflection on the
        // derived type omits.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsLiteral) continue;
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute), true);
                string name = f.Name;
                if (name.StartsWith('<'))
                {
                    // [field: SerializeField] on an auto-property: addressed by the property's name.
                    if (!marked) continue;
                    // "<Speed>k__BackingField" becomes "Speed".
                    name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
                }
                else if (!(f.IsPublic && !f.IsInitOnly) && !marked)
                {
                    continue;
                }
                // The type is looked at last: reading it loads its assembly, which private fields need not cost.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // Fields come before properties, so a marked backing field claims the name and Set
                // bypasses that property's setter.
                if (seen.Add(name)) list.Add(new SerializedMember(name, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                if (seen.Add(p.Name)) list.Add(new SerializedMember(p));
            }
        }
        return list.ToArray();
    }
}
