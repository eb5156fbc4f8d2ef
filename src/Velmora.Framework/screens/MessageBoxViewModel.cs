/*
 * Holds what one message box shows and turns its two button commands into answers.
 * MessageBoxManager makes one per panel, sets ClosingCallback and owner at creation, binds it to
 * the panel's data context, and refills the texts on each Open that brings args. A click runs
 * ClickYes or ClickNo, which hand the answer through ClosingCallback to the manager; that hides
 * the panel and calls the caller's callback.
 */
using Tessary.DataBinding;

namespace Tessary;

/// <summary>The texts, images and answer commands of one message-box panel.</summary>
public sealed class MessageBoxViewModel : BindableObject
{
    private string? titleText;
    private string? messageText;
    private string? yesText;
    private string? noText;
    private string? frameBgName;
    private string? iconBgName;
    private string? iconName;
    private string? level;
    private string? count;
    private string? iconObjectName;
    private string? iconObjectDesc;
    private int clickYesButton;
    private ICommand noCommand;
    private ICommand yesCommand;

    /// <summary>The manager's answer handler; receives the owning box and the answer.</summary>
    public Action<MessageBoxItem?, MessageBoxResult>? ClosingCallback;
    public Func<bool>? VerifyConfirm;
    /// <summary>
    /// Passed back with the answer, because the manager uses one handler for all boxes; an answer
    /// with a null owner is ignored there.
    /// </summary>
    public MessageBoxItem? owner;

    public MessageBoxViewModel()
    {
        noCommand = new RelayCommand(ClickNo);
        // The condition reads VerifyConfirm when it is evaluated, so Open can replace the check
        // without building a new command; null leaves yes executable.
        yesCommand = new RelayCommand(ClickYes, () => VerifyConfirm == null || VerifyConfirm());
    }

    public string? TitleText { get => titleText; set => SetProperty(ref titleText, value, nameof(TitleText)); }
    public string? MessageText { get => messageText; set => SetProperty(ref messageText, value, nameof(MessageText)); }
    public string? YesText { get => yesText; set => SetProperty(ref yesText, value, nameof(YesText)); }
    public string? NoText { get => noText; set => SetProperty(ref noText, value, nameof(NoText)); }
    public string? FrameBgName { get => frameBgName; set => SetProperty(ref frameBgName, value, nameof(FrameBgName)); }
    public string? IconBgName { get => iconBgName; set => SetProperty(ref iconBgName, value, nameof(IconBgName)); }
    public string? IconName { get => iconName; set => SetProperty(ref iconName, value, nameof(IconName)); }
    public string? Level { get => level; set => SetProperty(ref level, value, nameof(Level)); }
    public string? Count { get => count; set => SetProperty(ref count, value, nameof(Count)); }
    public string? IconObjectName { get => iconObjectName; set => SetProperty(ref iconObjectName, value, nameof(IconObjectName)); }
    public string? IconObjectDesc { get => iconObjectDesc; set => SetProperty(ref iconObjectDesc, value, nameof(IconObjectDesc)); }

    /// <summary>Pulses 1 then 0 on each yes click, for layout triggers.</summary>
    public int ClickYesButton { get => clickYesButton; set => SetProperty(ref clickYesButton, value, nameof(ClickYesButton)); }

    public ICommand NoCommand { get => noCommand; set => SetProperty(ref noCommand, value, nameof(NoCommand)); }
    public ICommand YesCommand { get => yesCommand; set => SetProperty(ref yesCommand, value, nameof(YesCommand)); }

    public void ClickYes()
    {
        // Goes from 0 to 1 and back to 0 before the answer is sent, because the answer may hide
        // the panel. The reset also lets the next click count as a change again.
        ClickYesButton += 1;
        ClickYesButton = 0;
        ClosingCallback?.Invoke(owner, MessageBoxResult.Yes);
    }

    /// <summary>
    /// Sends the answer with no pulse and no condition; without a ClosingCallback the click does
    /// nothing.
    /// </summary>
    public void ClickNo() => ClosingCallback?.Invoke(owner, MessageBoxResult.No);
}
