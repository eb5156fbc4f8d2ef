using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Reads every story document once and refuses to start on broken ones: each fault is logged, and a box names the
/// first faulty document; its answer quits. Playing on would strand the player at a line that leads nowhere.
/// When the game has no story store yet, the store is made and checked on a thread of its own from the moment the
/// pipeline is built (nothing else sees it meanwhile) and registered in the task's turn, polled from the frames until
/// it is ready; a store registered before (writer mode's) or meanwhile is checked in the turn, on the main thread.
/// </summary>
public sealed class VerifyStoryContent : Behaviour, IPreparedTask
{
    [Resolved] private ServiceScope services = null!;
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string ErrorTitle = "数据错误";
    public const string ErrorYes = "确定";

    public string messageBoxName = "MessageBoxOkPanel";

    private float progress;
    private bool done;
    private Task<(AllGameData Store, IReadOnlyList<string> Faults)>? check;

    public float Progress => progress;
    public bool IsDone => done;

    /// <summary>The faults found, empty when the story is sound.</summary>
    public IReadOnlyList<string> Faults { get; private set; } = [];

    /// <summary>Makes and checks the store off the main thread, unless the game already has one.</summary>
    public void Prepare()
    {
        if (check != null || services.Find<AllGameData>() != null) return;
        check = BackgroundWork.Run(() =>
        {
            var store = new AllGameData(Resources.LoadBytes);
            return (store, store.Validate());
        });
    }

    public void StartTask() => StartRoutine(Verify());

    private System.Collections.IEnumerator Verify()
    {
        if (check != null)
        {
            while (!check.IsCompleted) yield return null;
            var (store, faults) = check.GetAwaiter().GetResult();
            if (services.Find<AllGameData>() == null)
            {
                services.Set(store);
                Report(faults);
                yield break;
            }
        }
        Report(storyData.Required.Validate());
    }

    private void Report(IReadOnlyList<string> faults)
    {
        Faults = faults;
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
