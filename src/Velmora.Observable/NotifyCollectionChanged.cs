/*
 * Describes a collection change to listeners: an action plus the items that came or went, held in
 * an argument object that ObservableList and ObservableDictionary build and pass to their
 * CollectionChanged handlers. The constructor chosen limits which actions are legal, and a wrong
 * pairing throws ArgumentException. No position is carried, so an insert at index 0 and an append
 * look alike to a listener.
 */
using System.Collections;

namespace Tessary.DataBinding;

public enum NotifyCollectionChangedAction
{
    Add = 0,
    Remove = 1,
    Replace = 2,
    Move = 3,
    Reset = 4,
}

public delegate void NotifyCollectionChangedEventHandler(object sender, NotifyCollectionChangedEventArgs e);

/// <summary>Raised by collections after their content changed.</summary>
public interface INotifyCollectionChanged
{
    event NotifyCollectionChangedEventHandler CollectionChanged;
}

/// <summary>What changed in a collection: the action and the items it added or removed.</summary>
public sealed class NotifyCollectionChangedEventArgs
{
    /// <summary>Reset: the whole collection changed.</summary>
    public NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action)
    {
        if (action != NotifyCollectionChangedAction.Reset) throw new ArgumentException("Only support Reset", nameof(action));
        Action = action;
    }

    /// <summary>Add or Remove of one item.</summary>
    public NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? changedItem)
    {
        // The caller's static type picks between this overload and the IList one. ObservableList
        // passes a plain T here, so an item that is itself a list still counts as one item.
        Action = action;
        switch (action)
        {
            case NotifyCollectionChangedAction.Add: NewItems = new object?[] { changedItem }; break;
            case NotifyCollectionChangedAction.Remove: OldItems = new object?[] { changedItem }; break;
            default: throw new ArgumentException("Unhandled action " + action, nameof(action));
        }
    }

    /// <summary>Add, Remove or Move of several items.</summary>
    public NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // The list is kept by reference, not copied, so later changes to it show through NewItems
        // or OldItems.
        Action = action;
        switch (action)
        {
            case NotifyCollectionChangedAction.Add:
            // Move fills no OldItems; ObservableList passes its whole list, already in the new
            // order.
            case NotifyCollectionChangedAction.Move: NewItems = items; break;
            case NotifyCollectionChangedAction.Remove: OldItems = items; break;
            default: throw new ArgumentException("Unhandled action " + action, nameof(action));
        }
    }

    /// <summary>Replace of one item by another.</summary>
    public NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? newItem, object? oldItem)
    {
        if (action != NotifyCollectionChangedAction.Replace) throw new ArgumentException("Only support Replace action", nameof(action));
        Action = action;
        NewItems = new object?[] { newItem };
        OldItems = new object?[] { oldItem };
    }

    public NotifyCollectionChangedAction Action { get; }
    /// <summary>
    /// Null for Remove and Reset, while OldItems is null for Add, Move and Reset.
    /// </summary>
    public IList? NewItems { get; }
    public IList? OldItems { get; }
}
