using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>Registry calls for sources that may already be registered elsewhere; a taken name is skipped quietly.</summary>
public static class BindUtility
{
    public static void AddSource(BindingManager bindings, object? source, string name)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (source == null || bindings.GetSource(name) != null) return;
        bindings.AddSource(source, name);
    }

    public static void RemoveSource(BindingManager bindings, object? source)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (source == null) return;
        bindings.RemoveSource(source);
    }
}
