/*
 * Checks how StartupController runs a list of weighted tasks one after another and turns their
 * progress into one overall value. BuildPipeline registers a scene with one worker object per
 * entry, in running order, and a test then steps frames and watches the controller, the tasks or
 * the log. InstantTask finishes inside StartTask and records when that happened, while DummyTask
 * takes a set time in a set number of steps. Two tests look at single tasks, SceneLoadingTask and
 * DummyTask, through the same pipeline.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Startup;

[Collection(EngineCollection.Name)]
public class StartupControllerTests
{
    /// <summary>Finishes the moment it starts and remembers the frame it was started on and what it found done.</summary>
    private sealed class InstantTask : Behaviour, ITask
    {
        /// <summary>
        /// Stays at -1 until StartTask runs, so a task that was never started cannot pass for one
        /// started on frame 0 or 1.
        /// </summary>
        public int StartedOnFrame = -1;
        public ITask? Before;
        public bool BeforeWasDone;
        public float Progress => IsDone ? 1f : 0f;
        public bool IsDone { get; private set; }

        public void StartTask()
        {
            StartedOnFrame = Time.FrameCount;
            // Must be read at the moment of starting, as a later look could not tell whether the
            // earlier task had finished in time. With no Before set the result is false.
            BeforeWasDone = Before?.IsDone == true;
            IsDone = true;
        }
    }

    private static void BuildPipeline(string scene, params (string name, float weight, Action<GameObject>? addTask)[] entries)
    {
        SceneManager.RegisterBuilder(scene, () =>
        {
            var root = new GameObject("Startup");
            var configs = new List<TaskConfig>();
            foreach (var (name, weight, addTask) in entries)
            {
                var worker = new GameObject(name);
                worker.Transform.SetParent(root.Transform);
                // An entry without an addTask leaves a bare worker, which is how the invalid case
                // is built.
                addTask?.Invoke(worker);
                configs.Add(new TaskConfig { worker = worker, weight = weight });
            }
            root.AddComponent<StartupController>().configs = configs.ToArray();
        });
    }

    private static Action<GameObject> Dummy(int steps, float duration) => worker =>
    {
        var task = worker.AddComponent<DummyTask>();
        task.stepNumber = steps;
        task.duration = duration;
    };

    [Fact]
    public void WeightsSplitTheBarIntoShares()
    {
        // The weights 1 and 3 add up to 4, so Light owns the bar from 0 to 0.25 and Heavy from
        // 0.25 to 1.
        BuildPipeline("Weights", ("Light", 1f, Dummy(4, 1f)), ("Heavy", 3f, Dummy(4, 1f)));
        using var game = TestGame.Start("Weights");
        var controller = game.Find<StartupController>("Startup");
        var light = game.Find<DummyTask>("Startup/Light");
        var first = new List<float>();
        var second = new List<float>();

        // The cap of 200 frames makes a pipeline that never ends fail at the assert below and not
        // hang the run.
        for (int frame = 0; frame < 200 && !controller.IsAllDone; frame++)
        {
            game.Step(1);
            (ReferenceEquals(controller.CurrentTask, light) ? first : second).Add(controller.Progress);
        }

        Assert.True(controller.IsAllDone);
        Assert.All(first, p => Assert.InRange(p, 0f, 0.25f));
        Assert.All(second, p => Assert.InRange(p, 0.25f, 1f));
        // Light moves in quarters and its last visible step before the handover is 3/4, giving
        // 0.75 × 0.25 = 0.1875. Heavy enters at 0.25, and its own 3/4 step shows as 0.25 + 0.75 ×
        // 0.75 = 0.8125.
        Assert.Equal(0.75f * 0.25f, first.Max(), 5);
        Assert.Contains(0.25f, second);
        Assert.Contains(second, p => Math.Abs(p - (0.25f + 0.75f * 0.75f)) < 1e-5f);
        Assert.Equal(1f, controller.Progress);
    }

    [Fact]
    public void EmptyPipelineIsDoneOnTheFirstFrame()
    {
        BuildPipeline("Empty");
        using var game = TestGame.Start("Empty");
        var controller = game.Find<StartupController>("Startup");
        // Starting the scene does not complete even an empty pipeline; that takes the first
        // stepped frame.
        Assert.DoesNotContain("All done", game.Log.Messages(LogLevel.Info));

        game.Step(1);

        Assert.Contains("All done", game.Log.Messages(LogLevel.Info));
        Assert.Equal(1f, controller.Progress);
        Assert.True(controller.ShowStartGameButton);
        Assert.False(controller.ShowLoading);
    }

    [Fact]
    public void TasksDoneAtOnceFollowInTheSameFrameAndATaskThatTakesTimeIsWaitedFor()
    {
        BuildPipeline("Instant", ("A", 1f, w => w.AddComponent<InstantTask>()), ("B", 1f, w => w.AddComponent<InstantTask>()),
            ("Slow", 1f, Dummy(2, 0.1f)), ("C", 1f, w => w.AddComponent<InstantTask>()));
        using var game = TestGame.Start("Instant");
        var controller = game.Find<StartupController>("Startup");
        var c = game.Find<InstantTask>("Startup/C");
        // Setting this after the start is early enough, because C is not started until Slow has
        // finished.
        c.Before = game.Find<DummyTask>("Startup/Slow");

        game.RunUntil(() => controller.IsAllDone, maxFrames: 60);

        // A and B both start on frame 1: a task that is done at once does not cost the next one a
        // frame. C has to wait for Slow, so it starts later.
        Assert.Equal(1, game.Find<InstantTask>("Startup/A").StartedOnFrame);
        Assert.Equal(1, game.Find<InstantTask>("Startup/B").StartedOnFrame);
        Assert.True(c.StartedOnFrame > 1);
        Assert.True(c.BeforeWasDone, "the slow task was done before the next one started");
        Assert.Equal(["Start next task A", "Start next task B", "Start next task Slow", "Start next task C", "All done"],
            game.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("Start next", StringComparison.Ordinal) || m == "All done"));
    }

    [Fact]
    public void AWorkerWithoutATaskIsReportedAndSkipped()
    {
        BuildPipeline("Invalid", ("Plain", 1f, null), ("Real", 1f, w => w.AddComponent<InstantTask>()));
        using var game = TestGame.Start("Invalid");

        // The bad worker is reported during start, before any frame is stepped.
        Assert.Contains("Invalid worker Plain", game.Log.Messages(LogLevel.Error));
        game.Step(3);
        Assert.True(game.Find<StartupController>("Startup").IsAllDone);
        // Skipping the bad entry costs no frame, so the valid task still starts on frame 1.
        Assert.Equal(1, game.Find<InstantTask>("Startup/Real").StartedOnFrame);
    }

    [Fact]
    public void SceneLoadingTaskActivatesTheLoadedSceneOnceReady()
    {
        // The filler puts the loading task second, so the scene load is begun by the controller's
        // handover.
        BuildPipeline("Loading", ("Filler", 1f, Dummy(1, 0.1f)), ("Load", 1f, w =>
        {
            var task = w.AddComponent<SceneLoadingTask>();
            task.sceneName = "MainMenu";
            task.enableDebug = true;
        }));
        using var game = TestGame.Start("Loading");

        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 120);

        Assert.Contains("Activate scene MainMenu", game.Log.Messages(LogLevel.Info));
        Assert.Equal("Main Menu", game.Text("MenuPanel/Title"));
    }

    [Fact]
    public void DummyTaskStepsItsProgressEvenly()
    {
        BuildPipeline("Dummy", ("Filler", 1f, Dummy(4, 2f)));
        using var game = TestGame.Start("Dummy");
        var task = game.Find<DummyTask>("Startup/Filler");
        var changes = new List<(float progress, float time)>();
        // No real progress is negative, so the first reading of 0 is recorded as a change too.
        float last = -1f;

        for (int frame = 0; frame < 200 && !task.IsDone; frame++)
        {
            game.Step(1);
            if (task.Progress != last) changes.Add((last = task.Progress, Time.ScaledTime));
        }

        // Four steps over 2 s give a quarter every 0.5 s. The tolerance of 0.02 s is there because
        // a change is only seen at a whole frame.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], changes.Select(c => c.progress));
        for (int i = 1; i < changes.Count; i++)
            Assert.Equal(0.5f, changes[i].time - changes[i - 1].time, 0.02f);
    }
}
