using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The chat screen's header as a chat app has it: the name of whoever the detective is talking to, with the chapter
/// and passage beneath; before anyone has spoken, the chapter over the passage. Follows the chat's own header texts
/// and its list of lines, whose latest speaker is the one talked to.
/// </summary>
public sealed class ChatHeader : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;

    public const string BindName = "ChatHeader";
    private const string Separator = " · ";

    private string title = "";
    private string subtitle = "";
    private string? partner;
    private ChatViewModel? chat;
    private ObservableList<ChatItemModel>? record;
    private PropertyChangedEventHandler? chatChanged;
    private NotifyCollectionChangedEventHandler? recordChanged;

    public string Title { get => title; private set => SetProperty(ref title, value, nameof(Title)); }
    public string Subtitle { get => subtitle; private set => SetProperty(ref subtitle, value, nameof(Subtitle)); }

    /// <summary>The latest speaker of the chat, or null before anyone but the detective and the narration spoke.</summary>
    public string? Partner => partner;

    /// <summary>Runs on creation, before any binder's first frame, so the header's texts bind to a ready source.</summary>
    protected override void Awake() => bindings.Required.AddSource(this, BindName);

    /// <summary>Runs on the first frame, once the chat screen exists: follows its header and its lines.</summary>
    protected override void Start()
    {
        chat = SceneManager.FindObjectOfType<ChatViewModel>();
        if (chat == null)
        {
            Log.WarningWith(this, "No chat screen for the header");
            return;
        }
        chatChanged = OnChatChanged;
        recordChanged = (_, _) => Refresh();
        chat.PropertyChanged += chatChanged;
        Follow(chat.ChatRecord);
    }

    protected override void OnDestroy()
    {
        if (chat != null && chatChanged != null) chat.PropertyChanged -= chatChanged;
        Follow(null);
        bindings.Required.RemoveSource(this);
    }

    private void OnChatChanged(object sender, string? name)
    {
        if (name is null or nameof(ChatViewModel.ChatRecord)) Follow(chat?.ChatRecord);
        else if (name is nameof(ChatViewModel.HeaderTitle) or nameof(ChatViewModel.HeaderSubtitle)) Refresh();
    }

    private void Follow(ObservableList<ChatItemModel>? list)
    {
        if (!ReferenceEquals(list, record))
        {
            if (record != null && recordChanged != null) record.CollectionChanged -= recordChanged;
            record = list;
            if (record != null && recordChanged != null) record.CollectionChanged += recordChanged;
        }
        if (list != null) Refresh();
    }

    private void Refresh()
    {
        partner = null;
        if (record != null)
            for (int i = record.Count - 1; i >= 0 && partner == null; i--)
                if (record[i].Position == TextPosition.Left && !string.IsNullOrWhiteSpace(record[i].RoleName)) partner = record[i].RoleName!.Trim();
        string chapter = chat?.HeaderTitle ?? "", passage = chat?.HeaderSubtitle ?? "";
        if (partner == null)
        {
            Title = chapter;
            Subtitle = passage;
            return;
        }
        Title = partner;
        Subtitle = chapter.Length == 0 ? passage : passage.Length == 0 ? chapter : chapter + Separator + passage;
    }
}
