using System.Globalization;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>One row of the save-slot screen: the slot's fixed title, the passage and the text of its saved node.</summary>
public sealed class StorageItemModel : BindableObject
{
    public static readonly string[] Titles = ["存档1", "存档2", "存档3", "存档4", "存档5"];
    public const string EmptyTitle = "???";
    public const string SaveTimeFormat = "yyyy-MM-dd HH:mm";

    private int viewIndex;
    private StorageItem? nestMessage;
    private ICommand? selectCommand;
    private ICommand? saveCommand;
    private ICommand? loadCommand;
    private Node? nestNodeData;
    private Passage? nestPassageData;
    private AllGameData? story;

    /// <summary>The story the saved nodes are looked up in; the process-wide one when unset.</summary>
    public AllGameData Story { get => story ??= AllGameData.Instance; set => story = value; }

    /// <summary>Row number 0..4, set by the view that builds the rows.</summary>
    public int Index
    {
        get => viewIndex;
        set
        {
            if (SetProperty(ref viewIndex, value, nameof(Index))) NotifyPropertyChanged(nameof(Title));
        }
    }

    public string Title => viewIndex >= 0 && viewIndex < Titles.Length ? Titles[viewIndex] : EmptyTitle;

    public string ChapterTitle => nestPassageData?.title ?? EmptyTitle;

    public string Content => nestNodeData?.text ?? EmptyTitle;

    /// <summary>When the slot was last saved, or <see cref="EmptyTitle"/> for an empty slot.</summary>
    public string SaveTimeText => IsUsed ? nestMessage!.SaveTime.ToString(SaveTimeFormat, CultureInfo.InvariantCulture) : EmptyTitle;

    /// <summary>The slot holds a saved node.</summary>
    public bool IsUsed => nestMessage != null && nestMessage.NodeGUID != 0;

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

    /// <summary>Stops following the slot record (the row goes away).</summary>
    public void Release()
    {
        if (nestMessage != null) nestMessage.PropertyChanged -= OnItemPropertyChanged;
    }

    private void OnItemPropertyChanged(object sender, string? propertyName)
    {
        if (propertyName != nameof(StorageItem.NodeGUID) || nestMessage == null) return;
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
