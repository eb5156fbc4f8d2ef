/*
 * Connects sources to data contexts of the same name by setting each context's Source. Two pairs
 * of dictionaries hold the state, one pair for contexts and one for sources, so both can be found
 * by name and by object. AddSource pushes its object into the contexts already waiting,
 * AddDataContext picks up a source already present, and the remove methods set Source back to
 * null. A name has at most one source but may have many contexts.
 */
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Registry of named binding sources. View models register under a name, data contexts ask for a name, and
/// whichever comes second completes the connection, so creation order never matters.
/// </summary>
public sealed class BindingManager
{
    /// <summary>
    /// Contexts under each name in order of registration, whether or not a source exists yet. A
    /// list is dropped once it is empty.
    /// </summary>
    private readonly Dictionary<string, List<IDataContext>> dataContextDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Compares by reference, so contexts that define their own equality stay distinct. A context
    /// appears here at most once.
    /// </summary>
    private readonly Dictionary<IDataContext, string> dataContextNameDictionary = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> sourceDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Compares by reference, so a source is still found after its data, and with it a custom hash
    /// code, has changed.
    /// </summary>
    private readonly Dictionary<object, string> sourceNameDictionary = new(ReferenceEqualityComparer.Instance);

    // Calls are serialised; the lock is re-entrant: a context's Source setter may call back into the registry.
    private readonly object gate = new();

    internal BindingManager() { }

    public static BindingManager Instance => ServiceScope.Current.GetOrCreate(static _ => new BindingManager());

    /// <summary>When set, info-level trace lines are written.</summary>
    public bool EnableDebug { get; set; }

    public void AddSource(object source, string name)
    {
        lock (gate)
        {
            if (source == null) throw new ArgumentNullException(nameof(source), "source is null");
            ArgumentNullException.ThrowIfNull(name);
            Trace("AddSource, sourceName={0}, source={1}", name, source);
            // The first source wins: a second object for a taken name is ignored, and the contexts
            // stay bound to the first.
            if (sourceDictionary.ContainsKey(name))
            {
                Log.Warning("Source {0} is already added.", name);
                return;
            }
            sourceDictionary.Add(name, source);
            sourceNameDictionary[source] = name;
            // Comes after both dictionaries are filled, because a Source setter may call back and
            // look the new source up.
            BindSource(name);
        }
    }

    public void RemoveSource(object source)
    {
        lock (gate)
        {
            ArgumentNullException.ThrowIfNull(source);
            Trace("RemoveSource, source={0}", source);
            // An unknown source is ignored without a log entry, so a second removal does nothing.
            if (!sourceNameDictionary.Remove(source, out var name)) return;
            sourceDictionary.Remove(name);
            // The source is already out of both dictionaries, so a setter that calls back no
            // longer finds it.
            UnbindSource(name);
        }
    }

    /// <summary>Rebinds every data context of the source, so each binding re-reads its value.</summary>
    public void RefreshSource(object source)
    {
        lock (gate)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (!sourceNameDictionary.TryGetValue(source, out var name)) return;
            Trace("RefreshSource, source={0}", source);
            // Source goes to null and then back to the object, so contexts see two real changes
            // instead of one assignment of the value they already hold.
            UnbindSource(name);
            BindSource(name);
        }
    }

    /// <summary>
    /// Returns null for a name without a source, which BindUtility.AddSource uses to test whether
    /// the name is free. An empty name throws.
    /// </summary>
    public object? GetSource(string name)
    {
        lock (gate)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("name is null", nameof(name));
            return sourceDictionary.GetValueOrDefault(name);
        }
    }

    public void AddDataContext(IDataContext dataContext, string sourceName)
    {
        lock (gate)
        {
            ArgumentNullException.ThrowIfNull(dataContext);
            if (string.IsNullOrEmpty(sourceName)) throw new ArgumentException("sourceName is null", nameof(sourceName));
            Trace("AddDataContext: {0}, require source: {1}", dataContext, sourceName);
            // A context belongs to one name at a time; it must be removed before it can be added
            // under another.
            if (dataContextNameDictionary.ContainsKey(dataContext))
            {
                Log.Error("DataContext {0} is already registered.", dataContext);
                return;
            }
            if (!dataContextDictionary.TryGetValue(sourceName, out var list))
            {
                list = new List<IDataContext>();
                dataContextDictionary.Add(sourceName, list);
            }
            list.Add(dataContext);
            dataContextNameDictionary.Add(dataContext, sourceName);
            // With no source yet, the context just waits in the list until AddSource reaches it
            // through BindSource.
            if (sourceDictionary.TryGetValue(sourceName, out var source)) dataContext.Source = source;
        }
    }

    public void RemoveDataContext(IDataContext dataContext)
    {
        lock (gate)
        {
            ArgumentNullException.ThrowIfNull(dataContext);
            Trace("RemoveDataContext: {0}", dataContext);
            // A context that was not registered gets an error, and its Source is left as it is.
            if (!dataContextNameDictionary.Remove(dataContext, out var name))
            {
                Log.Error("DataContext {0} is unregistered.", dataContext);
                return;
            }
            if (dataContextDictionary.TryGetValue(name, out var list))
            {
                list.Remove(dataContext);
                if (list.Count == 0) dataContextDictionary.Remove(name);
            }
            // Cleared last, so the registry no longer knows the context if the setter calls back.
            dataContext.Source = null;
        }
    }

    /// <summary>
    /// Does nothing unless the name has both a source and at least one context. Contexts are set in
    /// order of registration.
    /// </summary>
    public void BindSource(string sourceName)
    {
        lock (gate)
        {
            if (!dataContextDictionary.TryGetValue(sourceName, out var list)) return;
            if (!sourceDictionary.TryGetValue(sourceName, out var source)) return;
            Trace("BindSource: " + sourceName);
            // A context's Source setter may run binder code that registers further contexts; walk a copy.
            foreach (var dataContext in list.ToArray()) dataContext.Source = source;
        }
    }

    public void UnbindSource(string sourceName)
    {
        lock (gate)
        {
            if (!dataContextDictionary.TryGetValue(sourceName, out var list)) return;
            Trace("UnbindSource: " + sourceName);
            // The contexts stay registered, so the next source of this name binds them again. The
            // copy allows setters to change the list meanwhile.
            foreach (var dataContext in list.ToArray()) dataContext.Source = null;
        }
    }

    /// <summary>Unbinds every registered data context and forgets all sources and contexts.</summary>
    public void Clear()
    {
        lock (gate)
        {
            // Walks a copy of the keys, since a setter may add or remove contexts while the
            // dictionaries are still filled.
            foreach (var dataContext in dataContextNameDictionary.Keys.ToArray()) dataContext.Source = null;
            dataContextDictionary.Clear();
            dataContextNameDictionary.Clear();
            sourceDictionary.Clear();
            sourceNameDictionary.Clear();
        }
    }

    private void Trace(string format, params object?[] args)
    {
        if (EnableDebug) Log.Info(format, args);
    }

}
