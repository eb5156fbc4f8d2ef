using Velmora.Engine;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// The client's copy of the inventory and story-state records, kept up to date by pushes, with the seen-node
/// records also kept as a list that sorts by story order on demand.
/// </summary>
public sealed class BagManager : BindableObject
{

    private InventoryMessage inventoryMsg = new();
    private StateMessage stateMsg = new();
    private ObservableList<RecordItem> sortedRecordItems = new();
    private ObservableDictionary<int, RecordItem>? observedRecords;
    private ClientService? subscribed;

    private readonly Dependency<ClientService> defaultClient;

    /// <summary>A record bag whose default client service is the one of <paramref name="services"/>.</summary>
    internal BagManager(ServiceScope services) => defaultClient = services.DependOn<ClientService>();

    public static BagManager Instance => ServiceScope.Current.GetOrCreate(static s => new BagManager(s));

    public InventoryMessage InventoryMsg => inventoryMsg;
    public StateMessage StateMsg => stateMsg;

    /// <summary>The seen-node records in the order last sorted (call <see cref="DoSortRecordItems"/> first).</summary>
    public ObservableList<RecordItem> RecordList => sortedRecordItems;

    public ObservableList<RecordItem> SortedRecordItems
    {
        get
        {
            DoSortRecordItems();
            return sortedRecordItems;
        }
    }

    public IDictionary<int, RecordItem> RecordItems => stateMsg.RecordItems;
    public IDictionary<int, RecordItem> ChoiceItems => stateMsg.ChoiceItems;
    public IDictionary<string, AchieveItem> AchieveItems => stateMsg.AchieveItems;

    public void CreateInstance() => CreateInstance(defaultClient.Required);

    /// <summary>New empty records and list, subscribed to <paramref name="clientService"/>'s pushes.</summary>
    public void CreateInstance(ClientService? clientService)
    {
        ClearInstance();
        sortedRecordItems = new ObservableList<RecordItem>();
        inventoryMsg = new InventoryMessage();
        observedRecords = new ObservableDictionary<int, RecordItem>();
        stateMsg = new StateMessage
        {
            RecordItems = observedRecords,
            ChoiceItems = new ObservableDictionary<int, RecordItem>(),
            AchieveItems = new ObservableDictionary<string, AchieveItem>(StringComparer.Ordinal),
        };
        observedRecords.CollectionChanged += RecordItems_CollectionChanged;
        if (clientService != null)
        {
            clientService.PushInventoryDataEvent += OnPushInventory;
            clientService.PushStateDataEvent += OnPushState;
            subscribed = clientService;
        }
    }

    public void ClearInstance()
    {
        if (observedRecords != null) observedRecords.CollectionChanged -= RecordItems_CollectionChanged;
        if (subscribed != null)
        {
            subscribed.PushStateDataEvent -= OnPushState;
            subscribed.PushInventoryDataEvent -= OnPushInventory;
            subscribed = null;
        }
    }

    private void OnPushInventory(MessageBuffer buffer) => inventoryMsg.Deserialize(buffer);

    private void OnPushState(MessageBuffer buffer) => stateMsg.Deserialize(buffer);

    private void RecordItems_CollectionChanged(object sender, NotifyCollectionChangedEventArgs args)
    {
        switch (args.Action)
        {
            // By index: a foreach over the untyped list would make an enumerator on every line.
            case NotifyCollectionChangedAction.Add when args.NewItems is { } added:
                for (int i = 0; i < added.Count; i++)
                    if (added[i] is KeyValuePair<int, RecordItem> pair) sortedRecordItems.Add(pair.Value);
                break;
            case NotifyCollectionChangedAction.Remove when args.OldItems is { } removed:
                // A chapter's end or a restart takes every record: one clear, not a search of the list per record.
                if (observedRecords is { Count: 0 })
                {
                    sortedRecordItems.Clear();
                    break;
                }
                for (int i = 0; i < removed.Count; i++)
                    if (removed[i] is KeyValuePair<int, RecordItem> pair) sortedRecordItems.Remove(pair.Value);
                break;
            default:
                break;
        }
    }

    /// <summary>Sorts the list by story order (record index).</summary>
    public void DoSortRecordItems() => sortedRecordItems.Sort((a, b) => a.Index.CompareTo(b.Index));
}
