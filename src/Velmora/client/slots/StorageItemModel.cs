using System.Globalization;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// One row of the save-slot screen: the slot's title ("Slot 1".."Slot 5" in the interface language), the passage and
/// the text of its saved node, when it was saved, and whether the running story is this slot's.
/// </summary>
public sealed class StorageItemModel : BindableObject
{
    public const string SlotKey = "Slots.Slot";
    public const string EmptyKey = "Slots.Empty";
    /// <summary>What a used slot shows for a node the story no longer has.</summary>
    public const string EmptyTitle = "???";
    public const string SaveTimeFormat = "yyyy-MM-dd HH:mm";

    private int viewIndex;
    private bool isCurrent;
    private StorageItem? nestMessage;
    private ICommand? selectCommand;
    private ICommand? saveCommand;
    private ICommand? loadCommand;
    private Node? nestNodeData;
    private Passage? nestPassageData;
    private AllGameData? story;

    /// <summary>The story the saved nodes are looked up in; the process-wide one when unset.</summary>
    public AllGameData Story { get => story ??= AllGameData.Instance; set => story = value; }

    /// <summary>The interface texts; the English ones when unset.</summary>
    public Localization? Labels { get; set; }

    /// <summary>The story in the interface language; the story's own English when unset.</summary>
    public StoryText? StoryTexts { get; set; }

    /// <summary>Row number 0..4, set by the view that builds the rows.</summary>
    public int Index
    {
        get => viewIndex;
        set
        {
            if (SetProperty(ref viewIndex, value, nameof(Index))) NotifyPropertyChanged(nameof(Title));
        }
    }

    /// <summary>"Slot 2" and so on, in the interface language.</summary>
    public string Title => SlotTitle(Labels, viewIndex);

    /// <summary>The title of slot <paramref name="index"/> (0-based) in the language of <paramref name="labels"/>.</summary>
    public static string SlotTitle(Localization? labels, int index) =>
        string.Format(CultureInfo.InvariantCulture, labels?.Get(SlotKey) ?? "Slot {0}", index + 1);

    public string ChapterTitle => !IsUsed
        ? Labels?.Get(EmptyKey) ?? "Empty"
        : nestPassageData == null ? EmptyTitle
        : StoryTexts?.PassageTitle(nestNodeData!.currentSection, nestNodeData.currentPassage) ?? nestPassageData.title ?? EmptyTitle;

    public string Content => !IsUsed ? "" : nestNodeData == null ? EmptyTitle : StoryTexts?.Line(nestNodeData) ?? nestNodeData.text ?? EmptyTitle;

    /// <summary>When the slot was last saved; nothing for an empty slot.</summary>
    public string SaveTimeText => IsUsed ? nestMessage!.SaveTime.ToString(SaveTimeFormat, CultureInfo.InvariantCulture) : "";

    /// <summary>The slot holds a saved node.</summary>
    public bool IsUsed => nestMessage != null && nestMessage.NodeGUID != 0;

    /// <summary>The running story is this slot's; set by the list that follows the slot record.</summary>
    public bool IsCurrent { get => isCurrent; set => SetProperty(ref isCurrent, value, nameof(IsCurrent)); }

    public StorageItem? NestMessage { get => nestMessage; set => SetProperty(ref nestMessage, value, nameof(NestMessage)); }

    public ICommand? SelectCommand { get => selectCommand; set => SetProperty(ref selectCommand, value, nameof(SelectCommand)); }

    /// <summary>Saves the current story into this slot.</summary>
    public ICommand? SaveCommand { get => saveCommand; set => SetProperty(ref saveCommand, value, nameof(SaveCommand)); }

    /// <summary>Continues the story from this slot.</summary>
    public ICommand? LoadCommand { get => loadCommand; set => SetProperty(ref loadCommand, value, nameof(LoadCommand)); }

    public Node? NestNodeData => nestNodeData;
    public Passage? NestPassageData => nestPassageData;

    /// <summary>
    /// Shows <paramref name="item"/> and follows its saved node. The node is looked up at once as well, so a slot
    /// that was already used when the row was made shows its passage and text, not the empty marks.
    /// </summary>
    public void SetMessage(StorageItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (nestMessage != null) nestMessage.PropertyChanged -= OnItemPropertyChanged;
        NestMessage = item;
        item.PropertyChanged += OnItemPropertyChanged;
        LookUp(item.NodeGUID);
        NotifyAllPropertiesChanged();
    }

    /// <summary>The texts again after the interface language changed.</summary>
    public void RefreshTexts() => NotifyAllPropertiesChanged();

    /// <summary>Stops following the slot record (the row goes away).</summary>
    public void Release()
    {
        if (nestMessage != null) nestMessage.PropertyChanged -= OnItemPropertyChanged;
    }

    private void OnItemPropertyChanged(object sender, string? propertyName)
    {
        if (nestMessage == null) return;
        if (propertyName == nameof(StorageItem.SaveTime))
        {
            NotifyPropertyChanged(nameof(SaveTimeText));
            return;
        }
        if (propertyName != nameof(StorageItem.NodeGUID)) return;
        LookUp(nestMessage.NodeGUID);
        NotifyAllPropertiesChanged();
    }

    private void LookUp(int nodeGUID)
    {
        if (nodeGUID == 0)
        {
            nestNodeData = null;
            nestPassageData = null;
            return;
        }
        nestNodeData = Story.GetNodeById(nodeGUID);
        nestPassageData = nestNodeData == null ? null : Story.GetPassageData(nestNodeData.currentSection, nestNodeData.currentPassage);
    }
}
