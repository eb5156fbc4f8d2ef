namespace Tessary.DataBinding;

/// <summary>Holds the source object of a UI subtree and the bindings of that subtree.</summary>
public interface IDataContext
{
    /// <summary>Setting an object binds every binding to it; setting null unbinds them.</summary>
    object? Source { get; set; }
    bool IsBound { get; }
    IList<IBinding> BindingList { get; }
    void AddBinding(IBinding binding);
    void AddBinding(IEnumerable<IBinding> bindings);
    void RemoveBinding(IBinding binding);
    void RemoveBinding(IEnumerable<IBinding> bindings);
}
