using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Reads every story document once and refuses to start on broken ones: each fault is logged, and a box names the
/// first faulty document; its answer quits. Playing on would strand the player at a line that leads nowhere.
/// </summary>
public sealed class VerifyStoryContent : Behaviour, ITask
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string ErrorTitle = "数据错误";
    public const string ErrorYes = "确定";

    public string messageBoxName = "MessageBoxOkPanel";

    private float progress;
    private bool done;

    public float Progress => progress;
    public bool IsDone => done;

    /// <summary>The faults found, empty when the story is sound.</summary>
    public IReadOnlyList<string> Faults { get; private set; } = [];

    public void StartTask()
    {
        Faults = storyData.Required.Validate();
        if (Faults.Count == 0)
        {
            progress = 1f;
            done = true;
            return;
        }
        foreach (var fault in Faults) Log.Error("{0}", fault);
        string message = Faults.Count == 1 ? Faults[0] : $"{Faults[0]}\n(+{Faults.Count - 1} more)";
        var text = localization.Value;
        StartupBox.Open(messageBoxes.Value, messageBoxName, StartupBox.Text(text, "Startup.DataErrorTitle", ErrorTitle), message,
            StartupBox.Text(text, "MessageBox.Ok", ErrorYes));
    }
}
