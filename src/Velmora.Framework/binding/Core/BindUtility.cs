using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>Registry calls for sources that may already be registered elsewhere; a taken name is skipped quietly.</summary>
public static class BindUtility
{
    public static void AddSource(object? source, string name)
    {
        if (source == null || BindingManager.Instance.GetSource(name) != null) return;
        BindingManager.Instance.AddSource(source, name);
    }

    public static void RemoveSource(object? source)
    {
        if (source == null) return;
        BindingManager.Instance.RemoveSource(source);
    }
}
