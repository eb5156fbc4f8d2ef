using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Deep copy of an object tree: names, active flags, rects, and every component with its field values. References
/// to objects and components inside the copied tree point at their copies; references outside stay as they are.
/// Lists, arrays, dictionaries and plain data classes are copied; delegates and [NonSerialized] fields are not.
/// Game components carry over their settings (what a layout file can set), not their run-time state.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDepth = 16;
    private static readonly ConcurrentDictionary<Type, CopyPlan> PlanCache = new();

    internal static GameObject Clone(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        GameObject copy;
        var saved = Lifecycle.BeginBuild(null);
        try
        {
            copy = CloneTree(original);
            if (parent != null) copy.Transform.SetParent(parent);
        }
        finally { Lifecycle.EndBuild(saved); }
        if (parent == null)
        {
            if (Lifecycle.BuildDepth > 0) Lifecycle.BuildTarget?.AddRoot(copy);
            else SceneManager.ActiveScene?.AddRoot(copy);
        }
        if (copy.ActiveInHierarchy) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>Copies a tree without any lifecycle call; the copy is detached. Only inside a build.</summary>
    internal static GameObject CloneTree(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var saved = Lifecycle.BeginBuild(null);
        try
        {
            var copy = CopyObject(original, null, map, pairs);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            return copy;
        }
        finally { Lifecycle.EndBuild(saved); }
    }

    private static GameObject CopyObject(GameObject original, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(original.Name) { Tag = original.Tag };
        map[original] = copy;
        if (parent != null) copy.Transform.SetParent(parent);
        if (!original.ActiveSelf) copy.SetActive(false);
        var from = original.RectTransform;
        var to = copy.RectTransform;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        to.LocalScale = from.LocalScale;
        map[from] = to;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in original.Transform.Children)
            if (!child.GameObject.IsDestroyed) CopyObject(child.GameObject, copy.Transform, map, pairs);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Behaviour bf) ((Behaviour)to).Enabled = bf.Enabled;
        CopyMembers(from, to, from.GetType(), map, 0);
    }

    private static void CopyMembers(object from, object to, Type type, Dictionary<object, object> map, int depth)
    {
        var plan = Plan(type);
        foreach (var f in plan.Fields)
            f.SetValue(to, Copy(f.GetValue(from), f.FieldType, map, depth + 1));
        foreach (var p in plan.Properties)
            p.SetValue(to, Copy(p.GetValue(from), p.PropertyType, map, depth + 1));
    }

    private sealed record CopyPlan(FieldInfo[] Fields, PropertyInfo[] Properties);

    /// <summary>
    /// Engine types are copied field by field (their controls keep settings in private fields behind properties).
    /// Game types are copied like a layout file sets them: public fields, [SerializeField] fields and public
    /// properties with setters; their other private fields are run-time state and start fresh in the copy.
    /// </summary>
    private static CopyPlan Plan(Type type) => PlanCache.GetOrAdd(type, static t =>
    {
        bool engineType = t.Assembly == typeof(Component).Assembly;
        var fields = new List<FieldInfo>();
        var properties = new List<PropertyInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = t; x != null && x != typeof(object) && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(ValueType); x = x.BaseType)
        {
            foreach (var f in x.GetFields(flags))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (engineType || f.IsDefined(typeof(SerializeFieldAttribute), true) || (f.IsPublic && !f.IsInitOnly)) fields.Add(f);
            }
            if (engineType) continue;
            foreach (var p in x.GetProperties(flags))
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } &&
                    !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                    properties.Add(p);
        }
        return new CopyPlan(fields.ToArray(), properties.ToArray());
    });

    /// <summary>
    /// Copies one value. Collections are copied (collections of callbacks come out empty: listeners added at run
    /// time belong to the original); data objects are copied when the field names their concrete class; objects
    /// behind interface or abstract fields (services, font metrics, clocks) are shared.
    /// </summary>
    private static object? Copy(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        if (depth > MaxDepth) return value;
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            if (typeof(Delegate).IsAssignableFrom(element)) return Array.CreateInstance(element, 0);
            var result = (Array)array.Clone();
            map[value] = result;
            for (int i = 0; i < result.Length; i++) result.SetValue(Copy(array.GetValue(i), element, map, depth + 1), i);
            return result;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var result = (IList)Activator.CreateInstance(type, src.Count)!;
                map[value] = result;
                if (!typeof(Delegate).IsAssignableFrom(args[0]))
                    foreach (var item in src) result.Add(Copy(item, args[0], map, depth + 1));
                return result;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var result = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = result;
                if (!typeof(Delegate).IsAssignableFrom(args[1]))
                    foreach (DictionaryEntry e in src) result[e.Key] = Copy(e.Value, args[1], map, depth + 1);
                return result;
            }
        }
        if (declared.IsInterface || declared.IsAbstract || declared == typeof(object)) return value;
        if (IsPlainDataClass(type))
        {
            object result;
            try { result = Activator.CreateInstance(type, nonPublic: true)!; }
            catch (MissingMethodException) { return value; }
            map[value] = result;
            CopyMembers(value, result, type, map, depth);
            return result;
        }
        return value;
    }

    // Game and engine classes are copied field by field; runtime types of the platform are shared as they are.
    private static bool IsPlainDataClass(Type type)
    {
        if (type.IsAbstract || typeof(Delegate).IsAssignableFrom(type)) return false;
        var ns = type.Namespace ?? "";
        return !(ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal) || ns.StartsWith("Newtonsoft", StringComparison.Ordinal));
    }
}
