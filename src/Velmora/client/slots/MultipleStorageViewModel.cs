using Velmora.Engine;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// The save-slot screen: one row per slot summary of the client's save-slot record, used slots before empty ones.
/// Rows are added as slots appear, refresh when a slot's saved node changes or the interface language does, and
/// mark the slot the running story belongs to; this screen sends no slot requests.
/// </summary>
public sealed class MultipleStorageViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<StoryText> storyText = null!;

    public const string BindName = "MultipleStorageViewModel";

    private ObservableList<StorageItemModel>? storageItemList;
    private ICollectionView? collectionView;
    private ICommand? backCommand;
    private ObservableDictionary<int, StorageItem>? slots;
    private StorageMessage? record;
    private int currentSlot = -1;
    private bool languageSubscribed;

    /// <summary>The rows; must be given (binding or scene) before the first slot arrives.</summary>
    public ObservableList<StorageItemModel>? StorageItemList { get => storageItemList; set => SetProperty(ref storageItemList, value, nameof(StorageItemList)); }

    /// <summary>Leaves the screen; given by the code that owns the panel.</summary>
    public ICommand? BackCommand { get => backCommand; set => SetProperty(ref backCommand, value, nameof(BackCommand)); }

    /// <summary>The view over the rows that the list control hands over.</summary>
    public ICollectionView? CollectionView { set => SetCollectionView(value); }

    /// <summary>The story rows look their nodes up in; the process-wide one when unset.</summary>
    public AllGameData? Story { get; set; }

    /// <summary>The slot summaries to follow; the client player model's when unset.</summary>
    public ObservableDictionary<int, StorageItem>? SlotSource { get; set; }

    /// <summary>Called for each new row before it is listed: the view that builds the rows numbers them and gives their command here.</summary>
    public Action<StorageItemModel>? RowCreated { get; set; }

    /// <summary>The slot the running story belongs to (-1: not known); its row is marked.</summary>
    public int CurrentSlot
    {
        get => currentSlot;
        set
        {
            if (!SetProperty(ref currentSlot, value, nameof(CurrentSlot)) || storageItemList == null) return;
            foreach (var row in storageItemList) row.IsCurrent = row.NestMessage?.StorageIndex == value;
        }
    }

    protected override void Start()
    {
        if (SlotSource != null) Bind(SlotSource);
        else Follow(playerCharacter.Required.StorageMsg);
        if (localization.Value is { } texts)
        {
            texts.LanguageChanged += OnLanguageChanged;
            languageSubscribed = true;
        }
        bindings.Required.AddSource(this, BindName);
    }

    protected override void OnDestroy()
    {
        Unbind();
        if (languageSubscribed && localization.Value is { } texts) texts.LanguageChanged -= OnLanguageChanged;
        languageSubscribed = false;
        bindings.Required.RemoveSource(this);
    }

    /// <summary>Follows a whole slot record: its summaries as <see cref="Bind"/> does, and which slot is current.</summary>
    public void Follow(StorageMessage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        Bind(storage.StorageItems);
        record = storage;
        record.PropertyChanged += OnRecordChanged;
        CurrentSlot = storage.CurrentStorage;
    }

    private void OnRecordChanged(object sender, string? propertyName)
    {
        if (propertyName == nameof(StorageMessage.CurrentStorage) && record != null) CurrentSlot = record.CurrentStorage;
    }

    private void OnLanguageChanged()
    {
        if (storageItemList == null) return;
        foreach (var row in storageItemList) row.RefreshTexts();
    }

    /// <summary>Follows <paramref name="items"/> (slot index to summary): every added slot becomes a row.</summary>
    public void Bind(ObservableDictionary<int, StorageItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        Unbind();
        slots = items;
        slots.CollectionChanged += OnSlotsChanged;
    }

    public void Unbind()
    {
        if (slots != null) slots.CollectionChanged -= OnSlotsChanged;
        slots = null;
        if (record != null) record.PropertyChanged -= OnRecordChanged;
        record = null;
        if (storageItemList == null) return;
        foreach (var row in storageItemList)
        {
            row.Release();
            if (row.NestMessage != null) row.NestMessage.PropertyChanged -= OnItemPropertyChanged;
        }
    }

    private void OnSlotsChanged(object sender, NotifyCollectionChangedEventArgs e)
    {
        // Slots are never removed from the record, only emptied; a loaded record replaces the entries whole.
        if (e.Action is not (NotifyCollectionChangedAction.Add or NotifyCollectionChangedAction.Replace) || e.NewItems == null) return;
        foreach (var entry in e.NewItems)
            if (entry is KeyValuePair<int, StorageItem> pair) Show(pair.Key, pair.Value);
        RefreshCollectionView();
    }

    /// <summary>
    /// Lists slots 0..<paramref name="count"/>-1 whether or not the record holds them yet: a slot the player never
    /// saved into gets an empty row, which takes the slot's summary once it arrives.
    /// </summary>
    public void ShowAllSlots(int count)
    {
        if (storageItemList == null) throw new InvalidOperationException("StorageItemList is not set");
        for (int i = 0; i < count; i++)
        {
            if (slots != null && slots.TryGetValue(i, out var item)) Show(i, item);
            else if (FindRow(i) == null) Show(i, new StorageItem { StorageIndex = i });
        }
        RefreshCollectionView();
    }

    private StorageItemModel? FindRow(int index) => storageItemList?.FirstOrDefault(r => r.NestMessage?.StorageIndex == index);

    private void Show(int index, StorageItem item)
    {
        if (storageItemList == null) throw new InvalidOperationException("StorageItemList is not set");
        var row = FindRow(index);
        if (row != null)
        {
            if (ReferenceEquals(row.NestMessage, item)) return;
            if (row.NestMessage != null) row.NestMessage.PropertyChanged -= OnItemPropertyChanged;
            row.SetMessage(item);
            item.PropertyChanged += OnItemPropertyChanged;
            return;
        }
        row = new StorageItemModel { Labels = localization.Value };
        // A story given to this screen is not the one the translations belong to.
        if (Story != null) row.Story = Story;
        else row.StoryTexts = storyText.Value;
        row.IsCurrent = index == currentSlot;
        row.SetMessage(item);
        item.PropertyChanged += OnItemPropertyChanged;
        RowCreated?.Invoke(row);
        storageItemList.Add(row);
    }

    private void OnItemPropertyChanged(object sender, string? propertyName)
    {
        if (propertyName == nameof(StorageItem.NodeGUID)) RefreshCollectionView();
    }

    public void SetCollectionView(ICollectionView? view)
    {
        if (collectionView != null)
        {
            collectionView.Filter = null;
            collectionView.Sort = null;
        }
        collectionView = view;
        if (collectionView != null)
        {
            collectionView.Filter = null;
            collectionView.Sort = SortStorageItem;
        }
        RefreshCollectionView();
    }

    public void RefreshCollectionView() => collectionView?.Refresh();

    /// <summary>Used slots first, then by slot index.</summary>
    public static int SortStorageItem(object lhs, object rhs)
    {
        var left = (lhs as StorageItemModel)?.NestMessage;
        var right = (rhs as StorageItemModel)?.NestMessage;
        bool leftEmpty = left == null || left.NodeGUID == 0;
        bool rightEmpty = right == null || right.NodeGUID == 0;
        if (leftEmpty && !rightEmpty) return 1;
        if (!leftEmpty && rightEmpty) return -1;
        int l = left?.StorageIndex ?? int.MaxValue, r = right?.StorageIndex ?? int.MaxValue;
        return l.CompareTo(r);
    }
}
