/*
 * Checks how MessageBoxManager opens, closes, queues and answers boxes in a small scene built in
 * code. StartBoxes builds the scene and starts it, with the data contexts and the kind of screen
 * manager chosen by the test. Tests then reach the manager through its static Instance, pass
 * arguments made by Args, and read the outcome from the panels, the stack of names, the callback
 * results or the log. Open shows a box directly, while PendingOpen leaves it for a later frame.
 */
using Tessary;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Screens;

[Collection(EngineCollection.Name)]
public class MessageBoxManagerTests
{
    private const string YesNo = "MessageBoxYesNoPanel";
    private const string Ok = "MessageBoxOkPanel";

    private static TestGame StartBoxes(bool withDataContexts = true, bool useEx = true)
    {
        // Registered before TestGame.Start, which finds the scene by this name; the lambda
        // captures both parameters, so each start builds its own variant.
        SceneManager.RegisterBuilder("Boxes", () =>
        {
            var root = new GameObject("UI");
            var screen = new GameObject("Screen");
            screen.Transform.SetParent(root.Transform);
            var boxes = new List<GameObject>();
            foreach (var name in new[] { YesNo, Ok })
            {
                var panel = new GameObject(name);
                panel.Transform.SetParent(root.Transform);
                if (withDataContexts) panel.AddComponent<DataContext>();
                boxes.Add(panel);
            }
            List<ScreenState> states = [new ScreenState { name = "Menu", panels = [screen] }];
            // The two managers are separate component types, so the same fields are filled in
            // twice; useEx on the message box manager must match the one added here.
            if (useEx)
            {
                var screens = root.AddComponent<ScreenManagerEx>();
                screens.startState = "Menu";
                screens.panels = [screen, .. boxes];
                screens.screenStates = states;
            }
            else
            {
                var screens = root.AddComponent<ScreenManager>();
                screens.startState = "Menu";
                screens.panels = [screen, .. boxes];
                screens.screenStates = states;
            }
            var manager = root.AddComponent<MessageBoxManager>();
            manager.messageBoxList = boxes;
            manager.useEx = useEx;
        });
        var game = TestGame.Start("Boxes");
        // One frame runs before a test touches the manager.
        game.Step(1);
        return game;
    }

    /// <summary>
    /// Answers are added to the caller's list, so a test can check both their order and their
    /// number.
    /// </summary>
    private static MessageBoxArgs Args(List<MessageBoxResult> results, string title = "Title") =>
        new() { titleText = title, messageText = "Message", yesText = "Yes", noText = "No", resultCallback = results.Add };

    /// <summary>
    /// Reads the panel's own active flag, not that of its parents.
    /// </summary>
    private static bool Shown(TestGame game, string box) => game.FindObject("UI/" + box).ActiveSelf;

    [Fact]
    public void OpenCopiesTheArgumentsAndShowsTheBox()
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;

        manager.Open(YesNo, Args([], "数据错误"));

        var vm = manager.GetViewModel(YesNo)!;
        Assert.Equal("数据错误", vm.TitleText);
        Assert.Equal("Message", vm.MessageText);
        // The panel is bound to the same view model object the manager hands out, not to a copy.
        Assert.Same(vm, game.Find<DataContext>("UI/" + YesNo).Source);
        Assert.True(Shown(game, YesNo));
        Assert.Equal(YesNo, manager.CurrentOpenMSG);
        Assert.Equal([YesNo], manager.MsgboxNameStack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void YesClickedTwiceCallsBackOnce(bool useEx)
    {
        using var game = StartBoxes(useEx: useEx);
        var manager = MessageBoxManager.Instance!;
        var results = new List<MessageBoxResult>();
        manager.Open(YesNo, Args(results));
        // Held in a variable so that the second click goes to the same command after the box has
        // closed.
        var yes = manager.GetViewModel(YesNo)!.YesCommand;

        Assert.True(Shown(game, YesNo));
        yes.Execute();
        yes.Execute();

        Assert.Equal([MessageBoxResult.Yes], results);
        Assert.False(Shown(game, YesNo));
    }

    /// <summary>
    /// Without an answer the close reports Cancel; after No it adds nothing, so the list holds just
    /// No.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { MessageBoxResult.Cancel })]
    [InlineData(true, new[] { MessageBoxResult.No })]
    public void CloseWithCallbackSendsCancelOnlyWhenNoAnswerCameFirst(bool answerFirst, MessageBoxResult[] expected)
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;
        var results = new List<MessageBoxResult>();
        manager.Open(YesNo, Args(results));
        if (answerFirst) manager.GetViewModel(YesNo)!.NoCommand.Execute();

        manager.Close(YesNo, true);
        // The second close finds the box already closed and must not call back again.
        manager.Close(YesNo, true);

        Assert.Equal(expected, results);
        Assert.Equal("", manager.CurrentOpenMSG);
        Assert.Empty(manager.MsgboxNameStack);
    }

    [Fact]
    public void QueuedBoxesOpenOneAtATimeLowestPriorityNumberFirst()
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;
        // The box with priority 5 is queued first, so opening the other one shows that the number
        // counts, not the order of arrival.
        manager.PendingOpen(Ok, Args([], "five"), 5);
        manager.PendingOpen(YesNo, Args([], "one"), 1);

        game.Step(1);
        Assert.True(Shown(game, YesNo));
        Assert.False(Shown(game, Ok));
        // More frames pass to show that the second box waits for the first to close, not for time.
        game.Step(3);
        Assert.False(Shown(game, Ok));

        // Closing through the queue's own method frees it, and the next frame opens the remaining
        // box.
        manager.ClosePending(YesNo, true);
        game.Step(1);

        Assert.False(Shown(game, YesNo));
        Assert.True(Shown(game, Ok));
        Assert.Equal("five", manager.GetViewModel(Ok)!.TitleText);
    }

    [Fact]
    public void PausedQueueWaitsWhileDirectBoxesStillOpen()
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;
        // Set before queuing, so that no frame can open the box in between.
        manager.pasue = true;
        manager.PendingOpen(Ok, Args([]), 0);

        // Open does not go through the queue, so the pause does not hold it back.
        manager.Open(YesNo, Args([]));
        game.Step(3);
        Assert.True(Shown(game, YesNo));
        Assert.False(Shown(game, Ok));

        manager.pasue = false;
        game.Step(1);
        Assert.True(Shown(game, Ok));
    }

    [Fact]
    public void YesIsNotExecutableWhileVerifyConfirmRefuses()
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;
        bool allowed = false;
        var args = Args([]);
        // The lambda reads the variable at the time of the call, so changing it below changes the
        // answer of the same command without reopening the box.
        args.VerifyConfirm = () => allowed;
        manager.Open(YesNo, args);
        var yes = manager.GetViewModel(YesNo)!.YesCommand;

        Assert.False(yes.CanExecute());
        allowed = true;
        Assert.True(yes.CanExecute());
    }

    [Fact]
    public void ClosingABoxBelowAnotherWarnsAndKeepsTheStack()
    {
        using var game = StartBoxes();
        var manager = MessageBoxManager.Instance!;
        manager.Open(YesNo, Args([]));
        manager.Open(Ok, Args([]));

        manager.Close(YesNo, false);

        // Ok was opened last and lies on top, so closing YesNo is refused with a warning.
        Assert.Contains("The message box is not on the top of the stack :" + YesNo, game.Log.Messages(LogLevel.Warning));
        // The top of the stack comes first in the list, hence Ok before YesNo.
        Assert.Equal([Ok, YesNo], manager.MsgboxNameStack);
    }

    [Fact]
    public void UnknownBoxesAndMissingDataContextsAreReported()
    {
        using var game = StartBoxes(withDataContexts: false);
        var manager = MessageBoxManager.Instance!;

        // An unknown name is logged as an error and does not throw, even with null arguments.
        manager.Open("Nowhere", null);

        Assert.Contains("MessageBox need data context", game.Log.Messages(LogLevel.Error));
        Assert.Contains("Invalid message box name Nowhere", game.Log.Messages(LogLevel.Error));
    }
}
