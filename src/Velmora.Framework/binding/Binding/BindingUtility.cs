/*
 * Resolves dotted paths such as "Answers.0.Text" against an object and connects bindings to the
 * data context found above an element. Binding uses GetPropertyName and GetBindingObject to split
 * a path into the holder of its last segment and that segment's name; the nested getter and setter
 * share the same private Walk. Binders call AddBinding when they start, keep the context it hands
 * out, and pass that context to RemoveBinding when destroyed. The class holds no state of its own.
 */
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Path operations on dotted property paths, data-context lookup and element helpers.</summary>
public static class BindingUtility
{
    public const char PathSeparator = '.';

    /// <summary>The nearest data context on the element itself or its ancestors, or null.</summary>
    public static IDataContext? FindDataContext(GameObject? element)
    {
        // The search starts at the element itself, so a context there hides those on its
        // ancestors. A null element yields null.
        for (var t = element?.Transform; t != null; t = t.Parent)
        {
            var context = t.GameObject.GetComponent<IDataContext>();
            if (context != null) return context;
        }
        return null;
    }

    /// <summary>
    /// Returns the text after the last dot: "Player.Stats.Hp" gives "Hp", and a path without a dot
    /// comes back whole. An empty path or one ending in a dot throws ArgumentException.
    /// </summary>
    public static string GetPropertyName(string? path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("path is null");
        int dot = path.LastIndexOf(PathSeparator);
        if (dot < 0) return path;
        if (dot == path.Length - 1) throw new ArgumentException("Invalid path " + path);
        return path[(dot + 1)..];
    }

    /// <summary>The object that holds the last segment of <paramref name="path"/>, walking from <paramref name="obj"/>.</summary>
    public static object? GetBindingObject(object? obj, string? path)
    {
        if (obj == null) throw new ArgumentException("obj is null");
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("path is null");
        if (path.IndexOf(PathSeparator) < 0) return obj;
        var segments = path.Split(PathSeparator);
        // Leaves out the last segment: "Answers.0.Text" walks "Answers" and "0" and returns the
        // first item, on which the caller then looks up Text. The result is null when a value on
        // the way is null.
        return Walk(obj, path, segments, segments.Length - 1);
    }

    /// <summary>Value of one property, or null (with an error line) when the type has no such property.</summary>
    public static object? GetPropertyValue(object? obj, string? propertyName)
    {
        if (obj == null) throw new ArgumentException("obj is null");
        if (string.IsNullOrEmpty(propertyName)) throw new ArgumentException("propertyName is null");
        var accessor = PropertyRegistry.Find(obj.GetType(), propertyName);
        if (accessor == null)
        {
            Log.Error("Failed to find property {0} in {1}", propertyName, obj.GetType());
            return null;
        }
        return accessor.GetValue(obj).ToObject();
    }

    /// <summary>
    /// Walks every segment, so the result is the value at the end of the path, or null if a value
    /// before it is null. An unknown property throws here, while GetPropertyValue logs it and
    /// returns null.
    /// </summary>
    public static object? GetNestedPropertyValue(object? obj, string? path)
    {
        if (obj == null) throw new ArgumentException("obj is null");
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("propertyName is null");
        var segments = path.Split(PathSeparator);
        return Walk(obj, path, segments, segments.Length);
    }

    /// <summary>
    /// Returns true only when the setter was called. A null holder or a read-only property gives
    /// false; an unknown property name throws ArgumentException.
    /// </summary>
    public static bool SetNestedPropertyValue(object? obj, string? path, object? value)
    {
        if (obj == null) throw new ArgumentException("obj is null");
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("propertyName is null");
        var segments = path.Split(PathSeparator);
        var holder = Walk(obj, path, segments, segments.Length - 1);
        if (holder == null) return false;
        // The last segment is looked up as a property on the holder's run-time type; the
        // list-index rule of Walk does not apply to it.
        var accessor = PropertyRegistry.Find(holder.GetType(), segments[^1])
            ?? throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to find property {0} in {1}", path, obj));
        if (!accessor.CanWrite) return false;
        accessor.SetValue(holder, BindingValue.FromObject(value));
        return true;
    }

    /// <summary>Shows or hides an element, touching it only when its own active state differs.</summary>
    public static void SetElementActive(GameObject? element, bool active)
    {
        if (element != null && element.ActiveSelf != active) element.SetActive(active);
    }

    /// <summary>
    /// Hands out the context that took the binding, which the caller must keep for RemoveBinding.
    /// Without a context the error is logged, the binding is not registered and the out value is
    /// null.
    /// </summary>
    public static void AddBinding(IBinding binding, GameObject element, out IDataContext? dataContext)
    {
        dataContext = FindDataContext(element);
        if (dataContext == null)
        {
            Log.ErrorWith(element, "Failed to find DataContext");
            return;
        }
        dataContext.AddBinding(binding);
    }

    /// <summary>
    /// Passes the whole sequence to the context in one call. The context is looked up even for an
    /// empty sequence, so an element without one logs the error regardless.
    /// </summary>
    public static void AddBinding(IEnumerable<IBinding> bindings, GameObject element, out IDataContext? dataContext)
    {
        dataContext = FindDataContext(element);
        if (dataContext == null)
        {
            Log.ErrorWith(element, "Failed to find DataContext");
            return;
        }
        dataContext.AddBinding(bindings);
    }

    /// <summary>
    /// Accepts nulls because the binders call it from OnDestroy unconditionally: the binding is
    /// null when their control was missing, and the context is null when none was found.
    /// </summary>
    public static void RemoveBinding(IBinding? binding, IDataContext? dataContext)
    {
        if (binding != null) dataContext?.RemoveBinding(binding);
    }

    public static void RemoveBinding(IEnumerable<IBinding>? bindings, IDataContext? dataContext)
    {
        if (bindings != null) dataContext?.RemoveBinding(bindings);
    }

    // Follows the first `count` segments. Each lookup uses the declared type of the previous property, then the
    // run-time type of the value it holds (a property declared as an interface or base class).
    private static object? Walk(object obj, string path, string[] segments, int count)
    {
        object? current = obj;
        var currentType = obj.GetType();
        for (int i = 0; i < count; i++)
        {
            // A number walks into a list: "Answers.0.Text" is the first item's Text.
            if (current is System.Collections.IList list && int.TryParse(segments[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            {
                // NumberStyles.None admits digits only, so the index cannot be negative and the
                // upper bound is the only check needed. A segment such as "-1" is treated as a
                // property name instead.
                if (index >= list.Count)
                    throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Index {0} is past the end of the list in {1}", index, path));
                current = list[index];
                currentType = current?.GetType() ?? typeof(object);
                continue;
            }
            var accessor = PropertyRegistry.Find(currentType, segments[i]);
            // Falls back to the value's own class when the declared type lacks the property, for
            // example when an interface-typed property holds an object with extra members.
            if (accessor == null && current != null && current.GetType() != currentType)
                accessor = PropertyRegistry.Find(current.GetType(), segments[i]);
            if (accessor == null)
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to find property {0} in {1}", path, obj));
            // Tested after the lookup on purpose: a wrong name throws even when the value is null,
            // because the declared type is still known, while a correct name on a null value ends
            // the walk with null.
            if (current == null) return null;
            current = accessor.GetValue(current).ToObject();
            // Keeps the declared type rather than the value's own, so the next segment can be
            // checked even if the value is null.
            currentType = accessor.PropertyType;
        }
        return current;
    }
}
