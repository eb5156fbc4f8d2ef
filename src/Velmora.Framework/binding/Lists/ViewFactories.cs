using System.Collections;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Makes and takes back the item views of a collection binding; each view carries an <see cref="IDataContext"/>.</summary>
public interface IViewFactory
{
    GameObject CreateViewItem();
    void ReleaseViewItem(GameObject view);
}

/// <summary>A view factory for a scrolled list that also decides which element indexes need a view now.</summary>
public interface IDynamicViewFactory : IViewFactory
{
    /// <summary>The indexes that must have a view now (the list may be reused by the factory between calls).</summary>
    IReadOnlyList<int> GetDynamicList(IList list);

    /// <summary>Lays the current views out again.</summary>
    void RefreshView();
}

/// <summary>Filtering and sorting of the item views of a <see cref="CollectionBinding"/>.</summary>
public interface ICollectionView
{
    event Action ViewChanged;

    /// <summary>Number of item views shown.</summary>
    int Count { get; }

    Predicate<object>? Filter { get; set; }
    Comparison<object>? Sort { get; set; }
    void Refresh();
}

/// <summary>An item that wants to know its rank after a sorted refresh.</summary>
public interface ICollectionViewItem
{
    int Index { get; set; }
}

internal static class ItemViews
{
    internal static IDataContext? DataContextOf(GameObject view) => view.GetComponent<IDataContext>();
}
