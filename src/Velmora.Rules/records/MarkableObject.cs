using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// Base of every record: a change mask that starts with every field marked, so the first push carries everything.
/// The mask is explicit on <see cref="IMarkable"/> so that it never appears in the JSON form.
/// </summary>
public abstract class MarkableObject : IMarkable
{
    private int dirtyFlags = -1;

    /// <summary>Told when a field is marked: the dictionary holding this entry learns of a change made in place.</summary>
    internal Action? MarkObserver;

    int IMarkable.DirtyFlags { get => dirtyFlags; set => dirtyFlags = value; }

    protected int DirtyFlags { get => dirtyFlags; set => dirtyFlags = value; }

    protected bool IsMarked(int fieldIndex) => (dirtyFlags & (1 << (fieldIndex & 31))) != 0;

    protected void Mark(int fieldIndex)
    {
        dirtyFlags |= 1 << (fieldIndex & 31);
        MarkObserver?.Invoke();
    }

    /// <summary>Stores <paramref name="value"/> and marks the field when it differs (ordinal for strings, ticks for date-times).</summary>
    protected bool SetProperty<T>(ref T storage, T value, int fieldIndex)
    {
        if (!PropertyStore.Set(ref storage, value)) return false;
        Mark(fieldIndex);
        return true;
    }

    /// <summary>Whether storing <paramref name="value"/> over <paramref name="current"/> is a change; for setters that store and mark themselves without a delegate.</summary>
    protected static bool Differs<T>(T current, T value) => !EqualityComparer<T>.Default.Equals(current, value);

    /// <summary>Like the by-reference form, for values held elsewhere: <paramref name="updateAction"/> performs the store.</summary>
    protected bool SetProperty<T>(T currentValue, T value, Action<T> updateAction, int fieldIndex)
    {
        if (!PropertyStore.Set(currentValue, value, updateAction)) return false;
        Mark(fieldIndex);
        return true;
    }
}
