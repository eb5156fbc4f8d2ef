/*
 * Plays the start-up scenes from the first frame to the main menu. StartSceneTests runs the full
 * start scene through a BootHarness that is created and disposed with each test, and
 * StartLoginTests builds a scene holding just a StartLogin component. Both sample a progress value
 * while frames run and require that it never falls. Step takes frames when given a whole number
 * and seconds when given a fraction.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class StartSceneTests : IDisposable
{
    // The start scene boots the rules service and fills the data cache; each test starts from a fresh process state.
    private readonly Velmora.Tests.Boot.BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void StartSceneRunsItsPipelineAndTheButtonOpensTheMenu()
    {
        var game = boot.Start();
        var controller = game.Find<StartupController>("Startup");
        var fill = game.Find<Image>("StartPanel/Loading/ProgressBar/Fill");
        var seen = new List<float>();

        // The predicate doubles as a probe: it records the bar's fill each time it is asked, then
        // ends the run when the button becomes active.
        game.RunUntil(() =>
        {
            seen.Add(fill.FillAmount);
            return game.FindObject("StartButton").ActiveInHierarchy;
        }, maxFrames: 300);

        // Comparing the samples with their sorted copy proves that the bar never moves backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, controller.Progress);
        Assert.Contains("All done", game.Log.Messages(LogLevel.Info));
        Assert.False(game.FindObject("StartPanel/Loading").ActiveSelf);
        Assert.Empty(game.Log.Messages(LogLevel.Error));

        // The menu loads behind the button: pressed at once, the press waits for it.
        Assert.False(game.Find<SceneLoadingTask>("Startup/LoadMenu").IsDone, "the menu is still loading");
        game.Click("StartButton");
        Assert.Equal("Start", SceneManager.ActiveScene!.Name);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 10);
        Assert.Equal("Main Menu", game.Text("MenuPanel/Title"));
    }

    [Fact]
    public void StartSceneMessageBoxShowsItsTextsAndAnswersThroughItsButton()
    {
        var game = boot.Start();
        game.Step(2);
        var results = new List<MessageBoxResult>();
        MessageBoxManager.Instance!.Open("MessageBoxYesNoPanel", new MessageBoxArgs
        {
            titleText = "数据错误", messageText = "游戏资源读取错误！", yesText = "确定", noText = "取消", resultCallback = results.Add,
        });
        game.Step(0.5);

        Assert.Equal("数据错误", game.Text("MessageBoxYesNoPanel/Card/Title"));
        Assert.Equal("确定", game.Text("MessageBoxYesNoPanel/Card/YesButton/Label"));
        game.Click("MessageBoxYesNoPanel/Card/YesButton");
        game.Step(1);
        // One frame after the click the callback has answered exactly once, yet the box is still
        // active; it disappears within the following half second.
        Assert.Equal([MessageBoxResult.Yes], results);
        Assert.True(game.FindObject("MessageBoxYesNoPanel").ActiveSelf);
        game.Step(0.5);

        Assert.False(game.FindObject("MessageBoxYesNoPanel").ActiveSelf);
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }
}

[Collection(EngineCollection.Name)]
public class StartLoginTests
{
    [Fact]
    public void StartLoginLoadsTheMenuAndReportsItsProgress()
    {
        SceneManager.RegisterBuilder("MinimalStart", () => new GameObject("Login").AddComponent<StartLogin>());
        using var game = TestGame.Start("MinimalStart");
        var login = game.Find<StartLogin>("Login");
        var seen = new List<float>();

        game.RunUntil(() =>
        {
            // The scene is checked before the sample is taken, so Progress is not read from a
            // StartLogin whose scene has already been replaced.
            if (SceneManager.ActiveScene?.Name == "MainMenu") return true;
            seen.Add(login.Progress);
            return false;
        }, maxFrames: 60);

        Assert.Equal(seen.Order(), seen);
        // The lower bound on the last sample rules out a progress value that simply stayed at 0,
        // which the ordering check alone would accept.
        Assert.InRange(seen[^1], 0.1f, 1f);
        // The binding source registered under BindName must be gone once the menu has taken over.
        Assert.Null(Tessary.DataBinding.BindingManager.Instance.GetSource(StartLogin.BindName));
    }
}
