/*
 * Keeps a list of bindings in step with one source object. Bindings may be added before or after
 * the source arrives: AddBinding binds at once when a source is present, otherwise the Source
 * setter binds the whole list later.
 */
using System.Globalization;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Holds the source object of a UI subtree and the bindings that the subtree's binders added; setting
/// <see cref="Source"/> binds them all, setting it to null unbinds them.
/// </summary>
public sealed class DataContext : Component, IDataContext
{
    private object? source;
    private List<IBinding>? bindingList;

    private List<IBinding> Bindings => bindingList ??= new List<IBinding>();

    public object? Source
    {
        get => source;
        set
        {
            // There is no equality check, so assigning the same object again unbinds and rebinds
            // everything.
            if (value == null) UnbindSource();
            else BindSource(value);
        }
    }

    public bool IsBound => source != null;

    /// <summary>
    /// Hands out the live list, creating it if needed; binding and unbinding happen in AddBinding
    /// and RemoveBinding.
    /// </summary>
    public IList<IBinding> BindingList => Bindings;

    public void AddBinding(IBinding binding)
    {
        if (binding == null) return;
        var list = Bindings;
        if (list.Contains(binding))
        {
            Log.WarningWith(this, "Binding {0} is already added.", binding);
            return;
        }
        list.Add(binding);
        if (source != null) binding.Bind(source);
    }

    public void AddBinding(IEnumerable<IBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        foreach (var binding in bindings) AddBinding(binding);
    }

    public void RemoveBinding(IBinding binding)
    {
        if (binding == null) return;
        if (bindingList != null && bindingList.Remove(binding))
        {
            // Without a source the binding was not bound from here, so there is nothing to undo.
            if (source != null) binding.Unbind();
            return;
        }
        Log.WarningWith(this, "Unknown binding {0}.", binding);
    }

    public void RemoveBinding(IEnumerable<IBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        foreach (var binding in bindings) RemoveBinding(binding);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DataContext ({0:X8})", GetHashCode());

    private void BindSource(object newSource)
    {
        // Releases the old source first, so no binding is bound twice.
        if (source != null) UnbindSource();
        source = newSource;
        var list = Bindings;
        for (int i = 0; i < list.Count; i++) list[i].Bind(newSource);
    }

    private void UnbindSource()
    {
        if (bindingList != null)
            for (int i = 0; i < bindingList.Count; i++) bindingList[i].Unbind();
        // Cleared last, so Source still returns the old object while bindings unbind.
        source = null;
    }
}
