using System.Globalization;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Tells the player about the saves: a message box when files were moved aside at start-up (where they are,
/// and for another device's save how to bring it over), and a strip along the top of the screen, without
/// blocking play, while progress cannot be written. Lives on the start scene's persistent services object.
/// </summary>
public sealed class SaveNotices : Behaviour
{
    [Resolved] private Dependency<DatabaseService> database = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string NoticeName = "SaveFaultNotice";

    public string messageBoxName = "MessageBoxOkPanel";

    private SaveRecovery? shownRecovery;
    private SaveRepairReport? shownRepair;
    private GameObject? notice;
    private Text? noticeText;
    private SaveFault shownFault;

    /// <summary>The text the strip shows now, or null when it is hidden.</summary>
    public string? NoticeText => notice is { ActiveSelf: true } ? noticeText?.Value : null;

    protected override void Update()
    {
        var db = database.Existing;
        if (db == null) return;
        if (db.Recovery is { NewGame: true } recovery && !ReferenceEquals(recovery, shownRecovery) && ShowRecovery(recovery))
            shownRecovery = recovery;
        if (ServiceScope.Current.Find<LocalServerService>()?.SaveRepairReport is { Changed: true } repair
            && !ReferenceEquals(repair, shownRepair) && ShowRepair(repair))
            shownRepair = repair;
        ShowFault(db.WriteFault);
    }

    private bool ShowRecovery(SaveRecovery recovery)
    {
        var manager = messageBoxes.Value;
        // A scene whose boxes do not include this one shows the notice on a later scene.
        if (manager?.GetViewModel(messageBoxName) == null) return false;
        var texts = localization.Required;
        string key = recovery.Reason == RecoveryReason.OtherDevice ? "SaveRecovery.OtherDevice" : "SaveRecovery.Damaged";
        string message = string.Format(CultureInfo.InvariantCulture, texts.Get(key) ?? "{0}", recovery.Folder);
        manager.Open(messageBoxName, new MessageBoxArgs
        {
            titleText = texts.Get("SaveRecovery.Title") ?? "",
            messageText = message,
            yesText = texts.Get("MessageBox.Ok") ?? "OK",
            resultCallback = _ => messageBoxes.Value?.Close(messageBoxName, false),
        });
        return true;
    }

    // A story update moved the save off lines that are gone: the player is told where play goes on.
    private bool ShowRepair(SaveRepairReport repair)
    {
        var manager = MessageBoxManager.Instance;
        if (manager?.GetViewModel(messageBoxName) == null) return false;
        var texts = Localization.Instance;
        manager.Open(messageBoxName, new MessageBoxArgs
        {
            titleText = texts.Get(SaveRepair.TitleKey) ?? "",
            messageText = texts.Get(repair.MessageKey) ?? "",
            yesText = texts.Get("MessageBox.Ok") ?? "OK",
            resultCallback = _ => MessageBoxManager.Instance?.Close(messageBoxName, false),
        });
        return true;
    }

    private void ShowFault(SaveFault fault)
    {
        if (fault == SaveFault.None)
        {
            if (notice != null && notice.ActiveSelf) notice.SetActive(false);
            shownFault = fault;
            return;
        }
        // The strip belongs to the scene's canvas, so a scene change takes it away: build it again there.
        if (notice == null || notice.Transform.Parent == null)
        {
            var scaler = SceneManager.FindObjectOfType<CanvasScaler>();
            if (scaler == null) return;
            notice = Build(scaler.GameObject);
            shownFault = SaveFault.None;
        }
        if (shownFault == fault && notice.ActiveSelf) return;
        shownFault = fault;
        noticeText!.Value = localization.Required.Get("SaveFault." + fault) ?? fault.ToString();
        notice.SetActive(true);
    }

    private GameObject Build(GameObject canvasObject)
    {
        var strip = new GameObject(NoticeName);
        strip.Transform.SetParent(canvasObject.Transform);
        var rect = strip.RectTransform;
        rect.AnchorMin = new(0, 1);
        rect.AnchorMax = new(1, 1);
        rect.Pivot = new(0.5f, 1);
        rect.SizeDelta = new(0, 90);
        rect.AnchoredPosition = new(0, 0);
        var canvas = strip.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        var background = strip.AddComponent<Image>();
        background.Color = new Color(0.55f, 0.12f, 0.12f, 0.92f);
        background.RaycastTarget = false;
        var label = new GameObject("Text");
        label.Transform.SetParent(strip.Transform);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new(24, 0);
        label.RectTransform.OffsetMax = new(-24, 0);
        noticeText = label.AddComponent<Text>();
        noticeText.FontSize = 36;
        noticeText.Color = new Color(1f, 0.95f, 0.9f, 1f);
        noticeText.Alignment = TextAnchor.MiddleCenter;
        noticeText.RaycastTarget = false;
        return strip;
    }
}
