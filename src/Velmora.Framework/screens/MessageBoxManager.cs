using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary;

/// <summary>
/// Opens the scene's modal boxes by name, delivers the player's answer once, and shows queued requests one at a
/// time, lowest priority number first.
/// </summary>
public sealed class MessageBoxManager : Behaviour
{
    [Resolved] private Dependency<ScreenManager> screenManager = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static MessageBoxManager? instance { get => ServiceScope.Current.Find<MessageBoxManager>(); set => ServiceScope.Current.Set(value); }

    public List<GameObject> messageBoxList = new();
    public bool useEx = true;
    /// <summary>While set, queued boxes wait; boxes opened directly still open.</summary>
    public bool pasue;

    private readonly List<MessageBoxPendingItem> messageBoxPendingList = new();
    private MessageBoxPendingItem? curPendingMsgBoxItem;
    private readonly Dictionary<string, MessageBoxItem> nameDictionary = new(StringComparer.Ordinal);
    private readonly Stack<string> msgboxNameStack = new();
    private string currentOpenMSG = "";

    public static MessageBoxManager? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<MessageBoxManager>();
                if (instance == null) Log.Info("Can not find MessageBoxManager instance");
            }
            return instance;
        }
    }

    public string CurrentOpenMSG => currentOpenMSG;
    public Stack<string> MsgboxNameStack => msgboxNameStack;

    /// <summary>Creation: hides the boxes and gives each its own view model.</summary>
    protected override void Awake()
    {
        instance = this;
        foreach (var panel in messageBoxList)
        {
            if (panel == null) continue;
            panel.SetActive(false);
            var item = new MessageBoxItem(panel, new MessageBoxViewModel());
            // Answers work from creation on, even for a box opened before the first frame binds the texts.
            item.viewModel.ClosingCallback = OnClosing;
            item.viewModel.owner = item;
            nameDictionary[panel.Name] = item;
        }
    }

    /// <summary>First frame: binds each box's data context to its view model (contexts exist by now).</summary>
    protected override void Start()
    {
        foreach (var panel in messageBoxList)
        {
            if (panel == null || !nameDictionary.TryGetValue(panel.Name, out var item)) continue;
            var dataContext = panel.GetComponentInChildren<IDataContext>(includeInactive: true);
            if (dataContext == null)
            {
                Log.ErrorWith(panel, "MessageBox need data context");
                break;
            }
            dataContext.Source = item.viewModel;
        }
    }

    /// <summary>Runs when disabled; a later scene's manager takes over.</summary>
    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Once per frame: shows the next queued box when none is showing.</summary>
    protected override void Update()
    {
        if (pasue || curPendingMsgBoxItem != null || messageBoxPendingList.Count == 0) return;
        messageBoxPendingList.Sort();
        curPendingMsgBoxItem = messageBoxPendingList[0];
        Open(curPendingMsgBoxItem.messageBoxName, curPendingMsgBoxItem.args);
    }

    public void Open(string messageBoxName, MessageBoxArgs? args)
    {
        if (messageBoxName == null || !nameDictionary.TryGetValue(messageBoxName, out var item))
        {
            Log.Error("Invalid message box name " + messageBoxName);
            return;
        }
        if (args != null)
        {
            item.resultCallback = args.resultCallback;
            var vm = item.viewModel;
            vm.TitleText = args.titleText;
            vm.MessageText = args.messageText;
            vm.YesText = args.yesText;
            vm.NoText = args.noText;
            vm.FrameBgName = args.frameBgName;
            vm.IconBgName = args.iconBgName;
            vm.IconName = args.iconName;
            vm.Level = args.level;
            vm.Count = args.count;
            vm.IconObjectName = args.iconObjectName;
            vm.IconObjectDesc = args.iconObjectDesc;
            vm.VerifyConfirm = args.VerifyConfirm;
        }
        currentOpenMSG = messageBoxName;
        item.RaiseOpen();
        ShowPanel(item);
        msgboxNameStack.Push(messageBoxName);
    }

    public void Close(string messageBoxName, bool isCallback)
    {
        if (messageBoxName == null || !nameDictionary.TryGetValue(messageBoxName, out var item))
        {
            Log.Error("Invalid message box name " + messageBoxName);
            return;
        }
        if (isCallback && item.resultCallback != null)
        {
            var callback = item.resultCallback;
            item.resultCallback = null;
            callback(MessageBoxResult.Cancel);
        }
        item.RaiseClose();
        currentOpenMSG = "";
        HidePanel(item);
        if (msgboxNameStack.Count > 0)
        {
            if (msgboxNameStack.Peek() == messageBoxName) msgboxNameStack.Pop();
            else Log.Warning("The message box is not on the top of the stack :" + messageBoxName);
        }
    }

    public void PendingOpen(string messageBoxName, MessageBoxArgs? args, int priority = 0)
    {
        if (string.IsNullOrEmpty(messageBoxName)) return;
        messageBoxPendingList.Add(new MessageBoxPendingItem { messageBoxName = messageBoxName, args = args, priority = priority });
    }

    public void ClosePending(string messageBoxName, bool isCallback)
    {
        Close(messageBoxName, isCallback);
        if (curPendingMsgBoxItem != null && curPendingMsgBoxItem.messageBoxName == messageBoxName)
        {
            messageBoxPendingList.Remove(curPendingMsgBoxItem);
            curPendingMsgBoxItem = null;
        }
    }

    public void CloseCurrentMessagebox(bool isCallback)
    {
        if (msgboxNameStack.Count == 0) return;
        if (curPendingMsgBoxItem != null) ClosePending(curPendingMsgBoxItem.messageBoxName, isCallback);
        else Close(msgboxNameStack.Peek(), isCallback);
    }

    public void RegisterStateEvent(string name, Action? open, Action? close)
    {
        if (name == null || !nameDictionary.TryGetValue(name, out var item))
        {
            Log.Error("Unknown panel state " + name);
            return;
        }
        item.OpenState += open;
        item.CloseState += close;
    }

    public void UnregisterStateEvent(string name, Action? open, Action? close)
    {
        if (name == null || !nameDictionary.TryGetValue(name, out var item))
        {
            Log.Error("Unknown panel state " + name);
            return;
        }
        item.OpenState -= open;
        item.CloseState -= close;
    }

    /// <summary>The view model of a box, or null for an unknown name.</summary>
    public MessageBoxViewModel? GetViewModel(string messageBoxName) =>
        messageBoxName != null && nameDictionary.TryGetValue(messageBoxName, out var item) ? item.viewModel : null;

    /// <summary>An answer from the box's buttons: delivered once, later clicks find no callback.</summary>
    private void OnClosing(MessageBoxItem? item, MessageBoxResult result)
    {
        if (item?.resultCallback == null) return;
        var callback = item.resultCallback;
        item.resultCallback = null;
        // Answered is closed: the box no longer counts as open, so Escape and back buttons reach the screen again.
        if (currentOpenMSG == item.panel.Name) currentOpenMSG = "";
        if (msgboxNameStack.Count > 0 && msgboxNameStack.Peek() == item.panel.Name) msgboxNameStack.Pop();
        HidePanel(item);
        callback(result);
    }

    private void ShowPanel(MessageBoxItem item)
    {
        if (useEx) screens.Value?.OpenPanel(item.panel.Name);
        else screenManager.Value?.OpenPanel(item.panel);
    }

    private void HidePanel(MessageBoxItem item)
    {
        if (useEx) screens.Value?.ClosePanel(item.panel.Name);
        else screenManager.Value?.ClosePanel(item.panel);
    }
}
