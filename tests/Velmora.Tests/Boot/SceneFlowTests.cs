/*
 * Follows the game through its splash screens and its loading scene, frame by frame. The splash
 * test assembles a start-up sequence by hand and records when each screen appears. The loading
 * tests go through SceneLoaderManager and the SceneLoader in its scene, once with a real target
 * and once with none. All of them start through BootHarness, which resets the session state before
 * and after.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class SceneFlowTests : IDisposable
{
    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void SplashStepsKeepEachScreenUpForItsDurationWhileTasksRunBetweenThem()
    {
        SceneManager.RegisterBuilder("Splash", () =>
        {
            var screens = new GameObject("Screens").AddComponent<ScreenManagerEx>();
            screens.screenStates = [new ScreenState { name = "Logo" }, new ScreenState { name = "Warning" }, new ScreenState { name = "Title" }];
            var controller = new GameObject("Splash").AddComponent<ChangeMenuTaskController>();
            controller.actions =
            [
                new ChangeMenuTaskController.Action { duration = 2f, menuStateName = "Logo" },
                new ChangeMenuTaskController.Action { duration = 3f, menuStateName = "Warning" },
                new ChangeMenuTaskController.Action { duration = 1f, menuStateName = "Title" },
            ];
            var root = new GameObject("Startup");
            var configs = new List<TaskConfig>();
            // Puts each task on its own child of the root and appends it to the configs, so the
            // order of the calls below is the order handed to StartupController.
            void Add(string name, Action<GameObject> task)
            {
                var worker = new GameObject(name);
                worker.Transform.SetParent(root.Transform);
                task(worker);
                configs.Add(new TaskConfig { worker = worker });
            }
            // All the steps share one controller, so each moves on to its next screen instead of
            // naming one itself.
            void Step(GameObject w) => w.AddComponent<ChangeMenuTask>().owner = controller;
            void Dummy(GameObject w) { var d = w.AddComponent<DummyTask>(); d.stepNumber = 1; d.duration = 0.5f; }
            Add("Step1", Step);
            Add("Work1", Dummy);
            Add("Work2", Dummy);
            Add("Step2", Step);
            Add("Step3", Step);
            Add("After", Step);
            root.AddComponent<StartupController>().configs = configs.ToArray();
        });
        var game = boot.Start("Splash");
        var screens = game.Find<ScreenManagerEx>("Screens");
        var shown = new List<(string state, float time)>();
        string? last = null;
        float? first = null;

        game.RunUntil(() =>
        {
            // Runs once per frame and records only changes. The state is null until the first
            // screen shows, and times count from that moment, so Logo is entered at 0.
            if (screens.CurrentStateName != last && screens.CurrentStateName != null)
            {
                last = screens.CurrentStateName;
                first ??= Time.ScaledTime;
                shown.Add((last, Time.ScaledTime - first.Value));
            }
            return game.Find<StartupController>("Startup").IsAllDone;
        }, maxFrames: 60 * 10);

        Assert.Equal(["Logo", "Warning", "Title"], shown.Select(s => s.state));
        // Logo lasts 2 seconds, so Warning appears at 2 and Title at 2 + 3 = 5. The two work tasks
        // run within Logo's time and do not lengthen it. The tolerance allows for frames not
        // landing exactly on those times.
        Assert.Equal(2f, shown[1].time, 0.05f);
        Assert.Equal(5f, shown[2].time, 0.05f);
        // A step asked for after every screen was shown finishes at once.
        Assert.Equal(3, game.Find<ChangeMenuTaskController>("Splash").StepIndex);
        Assert.True(game.Find<ChangeMenuTask>("Startup/After").IsDone);
    }

    [Fact]
    public void LoadingScreenCarriesTheGameToTheNamedSceneWithAProgressThatNeverGoesBack()
    {
        SceneManager.RegisterBuilder("Empty", () => new GameObject("Nothing"));
        var game = boot.Start("Empty");
        SceneLoaderManager.LoadScene("");
        game.Step(2);
        Assert.Equal("Empty", SceneManager.ActiveScene!.Name);

        SceneLoaderManager.LoadScene("MainMenu");
        game.Step(1);
        Assert.Equal(SceneLoaderManager.LoaderSceneName, SceneManager.ActiveScene!.Name);
        var loader = game.Find<SceneLoader>("Loader");
        // Has to be set before loading gets far enough to switch scenes; it keeps the loader in
        // place until ActivateScene is called.
        loader.sceneActivation = false;
        Assert.False(string.IsNullOrEmpty(game.Text("Tip")));
        var percents = new List<int>();
        game.RunUntil(() =>
        {
            percents.Add(loader.ProgressPercent);
            return loader.AlmostDone;
        }, maxFrames: 120);

        // Held back at 0.9 the bar shows full and the loader waits for its activation.
        Assert.Equal(percents.Order(), percents);
        Assert.Contains(60, percents);
        Assert.Equal(100, loader.ProgressPercent);
        Assert.Equal("100%", game.Text("Percent"));
        // Five further frames show that the loader really waits and does not just switch a little
        // late.
        game.Step(5);
        Assert.Equal(SceneLoaderManager.LoaderSceneName, SceneManager.ActiveScene!.Name);
        loader.ActivateScene();
        game.Step(2);
        Assert.Equal("MainMenu", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void LoadingScreenWithNothingToLoadShowsItsFirstSliver()
    {
        // The name comes from a shared singleton, so it is cleared before the loading scene starts
        // and looks for its target.
        GameDataManager.GetInstance().NextSceneName = null;
        var game = boot.Start(SceneLoaderManager.LoaderSceneName);
        game.Step(10);

        var loader = game.Find<SceneLoader>("Loader");
        Assert.Equal(0.01f, loader.Progress);
        Assert.Equal("1%", game.Text("Percent"));
        // There is no load to activate, so the call logs a warning instead of throwing.
        loader.ActivateScene();
        Assert.Contains("Null async object", game.Log.Messages(LogLevel.Warning));
    }
}
