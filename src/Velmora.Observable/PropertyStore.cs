namespace Tessary.DataBinding;

/// <summary>
/// The one store-if-changed step behind every property setter: view models notify after it, records mark their
/// change bit after it.
/// </summary>
public static class PropertyStore
{
    /// <summary>Stores <paramref name="value"/> when it differs under the default equality of T; true when it did.</summary>
    public static bool Set<T>(ref T storage, T value)
    {
        if (EqualityComparer<T>.Default.Equals(storage, value)) return false;
        storage = value;
        return true;
    }

    /// <summary>Like the ref form, for values stored elsewhere: <paramref name="updateAction"/> performs the store.</summary>
    public static bool Set<T>(T currentValue, T value, Action<T> updateAction)
    {
        ArgumentNullException.ThrowIfNull(updateAction);
        if (EqualityComparer<T>.Default.Equals(currentValue, value)) return false;
        updateAction(value);
        return true;
    }
}
