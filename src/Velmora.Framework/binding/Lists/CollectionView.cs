/*
 * Applies a filter and a sort to the views in the dictionary it shares with CollectionBinding,
 * which calls Refresh after changes. Setting Filter or Sort alone changes nothing on screen until
 * the next Refresh.
 */
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Shows, hides and orders the item views of a collection binding by a filter and a sort.</summary>
public sealed class CollectionView : ICollectionView
{
    private readonly Dictionary<object, GameObject> bindingDictionary;
    private readonly List<object> sortingList = new();
    private Predicate<object>? filter;
    private Comparison<object>? sort;
    private int count;
    private Action? viewChanged;

    public CollectionView(Dictionary<object, GameObject> bindingDictionary) =>
        this.bindingDictionary = bindingDictionary ?? throw new ArgumentNullException(nameof(bindingDictionary));

    public event Action ViewChanged
    {
        add => viewChanged += value;
        remove => viewChanged -= value;
    }

    public int Count => count;
    public Predicate<object>? Filter { get => filter; set => filter = value; }
    public Comparison<object>? Sort { get => sort; set => sort = value; }

    public void Refresh()
    {
        count = 0;
        foreach (var pair in bindingDictionary)
        {
            bool shown = filter == null || filter(pair.Key);
            BindingUtility.SetElementActive(pair.Value, shown);
            if (shown) count++;
        }
        if (sort != null)
        {
            sortingList.Clear();
            // Hidden items are ranked too: with A, B, C in order and B filtered out, C still gets
            // index 2. List.Sort is not stable, so items that compare equal may change places.
            sortingList.AddRange(bindingDictionary.Keys);
            sortingList.Sort(sort);
            for (int rank = 0; rank < sortingList.Count; rank++)
            {
                var item = sortingList[rank];
                bindingDictionary[item].Transform.SetSiblingIndex(rank);
                if (item is ICollectionViewItem viewItem) viewItem.Index = rank;
            }
        }
        // Raised last, so handlers read the final Count and order.
        viewChanged?.Invoke();
    }
}
