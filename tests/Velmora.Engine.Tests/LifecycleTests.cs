/*
 * Pins down the exact order of engine callbacks over scene load, frames, destruction,
 * deactivation, scene change, exceptions and quitting. Recorder components append
 * "object.callback" lines to one static journal, and AwakeRoutine adds its resumes to the same
 * list so that routines and callbacks can be compared in order. A test registers a scene builder,
 * starts the scene, steps frames and drains the journal with Take, so each assertion sees only
 * what happened since the previous drain. The journal is shared, so the class clears it before and
 * after each test and runs in the engine collection.
 */
using System.Collections;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Runs after the "Update" line is written, so whatever the hook triggers is journalled behind
    /// it.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnAwake;

    private void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Starts a routine in Awake that notes each resume.</summary>
public sealed class AwakeRoutine : Behaviour
{
    protected internal override void Awake() => StartRoutine(Body());

    /// <summary>
    /// The first entry is written while StartRoutine is still running, the second when the routine
    /// resumes in a later frame.
    /// </summary>
    private static IEnumerator Body()
    {
        Recorder.Journal.Add("routine.1");
        yield return null;
        Recorder.Journal.Add("routine.2");
    }
}

public sealed class Thrower : Behaviour
{
    public int Updates;
    protected internal override void Update()
    {
        // Counted before the throw, so the number shows how often Update was entered although it
        // never completes.
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => Recorder.Journal.Clear();

    /// <summary>
    /// Returns a copy and empties the journal; returning the list itself would hand the caller an
    /// empty one after the clear.
    /// </summary>
    private static List<string> Take()
    {
        var copy = new List<string>(Recorder.Journal);
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void SceneLoadAwakesEverythingBeforeAnyStartAndStartPrecedesUpdate()
    {
        SceneManager.RegisterBuilder("Order", () =>
        {
            var a = new GameObject("A");
            a.AddComponent<Recorder>();
            a.AddComponent<AwakeRoutine>();
            var b = new GameObject("B");
            b.Transform.SetParent(a.Transform);
            b.AddComponent<Recorder>();
            var c = new GameObject("C");
            c.AddComponent<Recorder>();
            // Deactivated while the scene is still being built, so C gets no Awake until it is
            // activated later in the test.
            c.SetActive(false);
        });
        using var game = TestGame.Start("Order");
        // Awake and OnEnable come in pairs per component, parent before child, rather than all
        // Awakes first. "routine.1" sits between A and B because A's second component starts its
        // routine inside Awake.
        Assert.Equal(["A.Awake", "A.OnEnable", "routine.1", "B.Awake", "B.OnEnable"], Take());

        game.Step(1);
        // Routines waiting on null resume after all Updates and before the first LateUpdate.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "routine.2", "A.LateUpdate", "B.LateUpdate"], Take());

        // An inactive object is awoken when first activated; a component added mid-frame starts after LateUpdate of
        // the same frame, before anything is drawn, and updates from the next frame on.
        var a = game.FindObject("A");
        a.GetComponent<Recorder>()!.OnUpdate = r =>
        {
            // The hook removes itself so that C is activated and Late created only once.
            r.OnUpdate = null;
            SceneManager.ActiveScene!.Find("C")!.SetActive(true);
            var late = new GameObject("Late");
            late.AddComponent<Recorder>();
        };
        game.Step(1);
        Assert.Equal(["A.Update", "C.Awake", "C.OnEnable", "Late.Awake", "Late.OnEnable", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "C.Start", "Late.Start"], Take());
        game.Step(1);
        // LateUpdate entries are filtered out, as only the order of Update matters here: objects
        // that joined last frame come after the older ones.
        Assert.Equal(["A.Update", "B.Update", "C.Update", "Late.Update"], Take().Where(s => !s.EndsWith("LateUpdate")));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameChildrenFirst()
    {
        SceneManager.RegisterBuilder("Destroy", () =>
        {
            var parent = new GameObject("P");
            parent.AddComponent<Recorder>();
            var child = new GameObject("K");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>();
        });
        using var game = TestGame.Start("Destroy");
        // Gets Start and the first frame out of the journal, so the next drain holds only the
        // frame of the destruction.
        game.Step(1);
        Take();
        var p = game.FindObject("P");
        var k = game.FindObject("P/K");
        p.GetComponent<Recorder>()!.OnUpdate = r => GameObject.Destroy(r.GameObject);
        game.Step(1);
        Assert.True(p.IsDestroyed);
        Assert.True(k.IsDestroyed);
        // The destroyed subtree got no further Update or LateUpdate in that frame; callbacks came after drawing.
        Assert.Equal(["P.Update", "K.OnDisable", "P.OnDisable", "K.OnDestroy", "P.OnDestroy"], Take());
        Assert.Empty(SceneManager.ActiveScene!.RootObjects);
    }

    [Fact]
    public void DeactivationDisablesSubtreeAndStopsItsRoutines()
    {
        SceneManager.RegisterBuilder("Toggle", () =>
        {
            var parent = new GameObject("P");
            var child = new GameObject("K");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>();
        });
        using var game = TestGame.Start("Toggle");
        var k = game.FindObject("P/K").GetComponent<Recorder>()!;
        int ticks = 0;
        var routine = k.StartRoutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        game.Step(2);
        // One tick comes from StartRoutine, which runs up to the first yield at once, and two come
        // from the two frames.
        Assert.Equal(3, ticks);
        Take();
        game.FindObject("P").SetActive(false);
        Assert.Equal(["K.OnDisable"], Take());
        Assert.False(routine.IsRunning);
        game.Step(2);
        game.FindObject("P").SetActive(true);
        game.Step(1);
        // Still 3: activating the parent again does not revive a routine that deactivation
        // stopped.
        Assert.Equal(3, ticks);
        // Neither Awake nor Start is repeated on reactivation, only OnEnable.
        Assert.Equal(["K.OnEnable", "K.Update", "K.LateUpdate"], Take());
    }

    [Fact]
    public void PersistentObjectSurvivesASceneLoadAndSearchFindsIt()
    {
        SceneManager.RegisterBuilder("First", () =>
        {
            var keep = new GameObject("Keep");
            keep.AddComponent<Recorder>();
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("Gone").AddComponent<Recorder>();
        });
        SceneManager.RegisterBuilder("Second", () => new GameObject("Fresh").AddComponent<Recorder>());
        using var game = TestGame.Start("First");
        game.Step(1);
        Take();
        SceneManager.LoadScene("Second");
        // LoadScene has finished when it returns, without a frame in between. The old scene is
        // torn down before the new objects awake, and Keep appears nowhere because it gets no
        // callback from the change.
        Assert.Equal(["Gone.OnDisable", "Gone.OnDestroy", "Fresh.Awake", "Fresh.OnEnable"], Take());
        Assert.Equal("Second", SceneManager.ActiveScene!.Name);
        // Sorted by name so that the check does not depend on the order in which the search visits
        // objects.
        var found = SceneManager.FindObjectsOfType<Recorder>().Select(r => r.GameObject.Name).Order().ToList();
        Assert.Equal(["Fresh", "Keep"], found);
        game.Step(1);
        Assert.Contains("Keep.Update", Take());
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedWithThePathAndTheLoopGoesOn()
    {
        SceneManager.RegisterBuilder("Throws", () =>
        {
            var root = new GameObject("Root");
            var bad = new GameObject("Bad");
            bad.Transform.SetParent(root.Transform);
            bad.AddComponent<Thrower>();
            new GameObject("Good").AddComponent<Recorder>();
        });
        using var game = TestGame.Start("Throws");
        game.Step(3);
        Assert.Equal(3, game.FindObject("Root/Bad").GetComponent<Thrower>()!.Updates);
        // The other object is updated in all three frames, so the exception neither ends the frame
        // nor disables its neighbours.
        Assert.Equal(3, Take().Count(s => s == "Good.Update"));
        var errors = game.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        // Only the beginning is compared, leaving room for the stack trace behind the message.
        Assert.StartsWith("Exception in Thrower.Update of \"Root/Bad\": System.InvalidOperationException: boom", errors[0]);
    }

    [Fact]
    public void QuitEndsTheLoopAndShutdownUnloadsAfterRaisingQuitting()
    {
        SceneManager.RegisterBuilder("Quit", () => new GameObject("Q").AddComponent<Recorder>());
        // Built by hand instead of through TestGame, because the test drives RunFrame and Shutdown
        // itself; the finally block therefore has to reset the static state.
        var backend = new HeadlessBackend();
        AppInfo.ResetForTests(Path.GetTempPath());
        var host = new GameHost(backend);
        try
        {
            AppInfo.Quitting += () => Recorder.Journal.Add("quitting");
            host.Start("Quit");
            int frames = 0;
            // RunFrame returns true twice, the second pass asks to quit, and the third call
            // returns false without being counted, which leaves frames at 2.
            while (host.RunFrame())
                if (++frames == 2) AppInfo.Quit();
            Assert.Equal(2, frames);
            host.Shutdown();
            // Entries from loading and the two frames come first in the journal and are skipped up
            // to "quitting".
            Assert.Equal(["quitting", "Q.OnDisable", "Q.OnDestroy"], Take().SkipWhile(s => s != "quitting"));
        }
        finally
        {
            host.Dispose();
            SceneManager.Reset();
            AppInfo.ResetForTests();
        }
    }
}
