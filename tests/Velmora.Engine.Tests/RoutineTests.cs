/*
 * Tests when routines resume, how they wait for each other and what stops them. StartWithHost
 * builds a scene with one empty behaviour to own the routines and fixes the frame step at 0.1 s,
 * so waiting times turn into exact frame counts. Routines run up to their first yield inside the
 * start call and go on during Step, which is why the counters below are one ahead of the number of
 * frames.
 */
using System.Collections;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests;

public sealed class Host : Behaviour;

/// <summary>Waits until told to stop.</summary>
public sealed class Gate : CustomYieldInstruction
{
    public bool Open;
    /// <summary>
    /// Asked again while the routine waits, so setting Open takes effect at the next step rather
    /// than at once.
    /// </summary>
    public override bool KeepWaiting => !Open;
}

[Collection(EngineCollection.Name)]
public sealed class RoutineTests
{
    private static TestGame StartWithHost(out Host host)
    {
        SceneManager.RegisterBuilder("Routines", () => new GameObject("Host").AddComponent<Host>());
        var game = TestGame.Start("Routines", frameStep: 0.1);
        host = game.Find<Host>("Host");
        return game;
    }

    /// <summary>Notes the frame in which the routine resumed after its single wait, and whether that frame was drawn yet.</summary>
    private static IEnumerator WaitOnce(object wait, List<string> resumedAt, RecordingRenderer renderer)
    {
        yield return wait;
        // The renderer's count equals the frame number only once the current frame has been drawn,
        // which tells a resume after drawing from one before it.
        resumedAt.Add($"{Time.FrameCount} {(renderer.FramesRendered == Time.FrameCount ? "after" : "before")} drawing");
    }

    /// <summary>
    /// Wait, frames until the resume, and phase. With 0.1 s frames, 0.5 s takes 5 frames; at scale
    /// 0.5 a frame adds only 0.05 s, so it takes 10. The realtime wait ignores the scale and ends
    /// even at scale 0.
    /// </summary>
    public static TheoryData<string, int, string> WaitCases => new()
    {
        { "null", 1, "before" },
        { "seconds 0.5 at scale 1", 5, "before" },
        { "seconds 0.5 at scale 0.5", 10, "before" },
        { "realtime 0.5 at scale 0", 5, "before" },
        { "end of frame", 1, "after" },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnTheRightFrame(string kind, int framesLater, string phase)
    {
        using var game = StartWithHost(out var host);
        game.Step(1);
        object wait = kind switch
        {
            "null" => null!,
            "seconds 0.5 at scale 1" => new WaitForSeconds(0.5f),
            "seconds 0.5 at scale 0.5" => new WaitForSeconds(0.5f),
            "realtime 0.5 at scale 0" => new WaitForSecondsRealtime(0.5f),
            _ => WaitForEndOfFrame.Instance,
        };
        Time.TimeScale = kind.EndsWith("scale 0.5") ? 0.5f : kind.EndsWith("scale 0") ? 0f : 1f;
        var resumed = new List<string>();
        int startFrame = Time.FrameCount;
        host.StartRoutine(WaitOnce(wait, resumed, game.Backend.Recorder));
        // More frames than the longest case needs, so a routine resuming twice or too late would
        // also be noticed.
        game.Step(12);
        Assert.Equal([$"{startFrame + framesLater} {phase} drawing"], resumed);
    }

    /// <summary>
    /// Sixty steps of a sixtieth of a second need not add up to exactly 1 in floating point; the
    /// wait must still end on frame 60, neither one early nor one late.
    /// </summary>
    [Fact]
    public void WaitsOfWholeSecondsTakeExactlyTheirFramesAtSixtyPerSecond()
    {
        SceneManager.RegisterBuilder("Sixty", () => new GameObject("Host").AddComponent<Host>());
        using var game = TestGame.Start("Sixty");
        var host = game.Find<Host>("Host");
        var resumed = new List<string>();
        host.StartRoutine(WaitOnce(new WaitForSeconds(1f), resumed, game.Backend.Recorder));
        host.StartRoutine(WaitOnce(new WaitForSecondsRealtime(3f), resumed, game.Backend.Recorder));
        game.Step(seconds: 3.0);
        Assert.Equal(["60 before drawing", "180 before drawing"], resumed);
    }

    [Fact]
    public void CustomWaitOperationAndNestedRoutinesWaitForEachOther()
    {
        using var game = StartWithHost(out var host);
        var log = new List<string>();
        var gate = new Gate();
        var op = new AsyncOperation();

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return gate;
            log.Add("inner after gate");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and Outer goes on only when
            // Inner has ended.
            yield return Inner();
            log.Add("outer after inner");
            yield return op;
            log.Add("outer after op");
        }
        IEnumerator Watcher(Routine other)
        {
            yield return other;
            log.Add("watcher after outer");
        }

        var outer = host.StartRoutine(Outer());
        host.StartRoutine(Watcher(outer));
        game.Step(3);
        Assert.Equal(["inner start"], log);
        gate.Open = true;
        // One step is enough for both entries: Outer continues in the same frame in which Inner
        // finishes.
        game.Step(1);
        Assert.Equal(["inner start", "inner after gate", "outer after inner"], log);
        op.Complete();
        game.Step(1);
        Assert.Equal("outer after op", log[3]);
        // The extra step gives the watcher time to notice that the outer routine has ended,
        // whichever of the two is processed first.
        game.Step(1);
        Assert.Equal("watcher after outer", log[^1]);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void StoppedRoutineNeverRunsAgainAndDestroyStopsTheOwnersRoutines()
    {
        using var game = StartWithHost(out var host);
        int a = 0, b = 0, free = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        // Started without an owner, so destroying the host leaves it running until its own Stop.
        var rf = Routines.Start(Count(() => free++));
        game.Step(2);
        host.StopRoutine(ra);
        game.Step(2);
        // One tick at the start and two from the first two frames; the stop keeps it at 3 while
        // the second counter goes on to 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        GameObject.Destroy(host.GameObject);
        game.Step(2);
        Assert.Equal(6, b); // ran in the frame of the destroy call, then stopped with the owner
        Assert.Equal(7, free);
        rf.Stop();
        game.Step(1);
        Assert.Equal(7, free);
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        SceneManager.RegisterBuilder("Next", () => new GameObject("Arrived"));
        using var game = StartWithHost(out _);
        var op = SceneManager.LoadSceneAsync("Next");
        // Set before the first step, so the load cannot activate the new scene before the test has
        // looked at the progress.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { game.Step(1); seen.Add(op.Progress); }
        Assert.Equal(0.9f, seen[^1]);
        // Compares each reading with the next one: progress may stand still but must not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        // At least one reading lies below 0.9, so progress does not jump straight to the holding
        // point.
        Assert.Contains(seen, p => p < 0.9f);
        Assert.False(op.IsDone);
        Assert.Equal("Routines", SceneManager.ActiveScene!.Name);

        op.AllowSceneActivation = true;
        // With loading already finished, a single frame activates the scene, sets progress to 1
        // and raises Completed once.
        game.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Next", SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneManager.ActiveScene.Find("Arrived"));
    }
}
