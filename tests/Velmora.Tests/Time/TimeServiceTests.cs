/*
 * Runs scheduled actions and frame-driven timers inside a small test game, where the tests control
 * both the frames and the clock. StartWithService registers a scene holding only the service and
 * starts it, after which TimeService.Instance can be used. Actions go from creation to StartTask
 * and then to either their callback or StopTask. The time scale and scene state are process-wide,
 * so each game is disposed at the end of its test.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Timers;

[Collection(EngineCollection.Name)]
public class TimeServiceTests
{
    private static TestGame StartWithService()
    {
        SceneManager.RegisterBuilder("TimeServiceScene", () => new GameObject("Services").AddComponent<TimeService>());
        return TestGame.Start("TimeServiceScene");
    }

    [Fact]
    public void ScheduledActionCallsBackOnceAfterItsRealTimeDelayEvenWhenGameTimeStands()
    {
        using var game = StartWithService();
        var service = TimeService.Instance!;
        int calls = 0;
        var action = service.CreateScheduledAction(() => calls++, TimeSpan.FromSeconds(5));
        // Creating an action does not start its countdown; only StartTask does.
        game.Step(10);
        Assert.Equal(0, calls);

        Time.TimeScale = 0f;
        service.StartTask(action);
        game.Step(4.5);
        Assert.Equal(0, calls);
        // 4.5 seconds fall short of the 5-second delay. One more second on the clock passes it,
        // and the next step lets the service notice.
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        game.Step(2);

        Assert.Equal(1, calls);
        game.Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AStoppedScheduledActionNeverCallsBack()
    {
        using var game = StartWithService();
        var service = TimeService.Instance!;
        bool called = false;
        var action = service.CreateScheduledAction(() => called = true, TimeSpan.FromSeconds(1));
        service.StartTask(action);
        game.Step(0.5);

        service.StopTask(action);
        // Five minutes far exceed the one-second delay, so a countdown that survived StopTask
        // would call back here.
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Step(10);

        Assert.False(called);
        Assert.Equal(ScheduledActionProgress.Stopped, ((ScheduledAction)action).State);
    }

    [Fact]
    public void MissingServiceIsReported()
    {
        SceneManager.RegisterBuilder("NoServices", () => new GameObject("Nothing"));
        using var game = TestGame.Start("NoServices");

        Assert.Null(TimeService.Instance);
        Assert.Contains("Can not find TimeService instance", game.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    public void TimerUpdateFollowsScaledOrUnscaledFrameTime(bool ignoreTimeScale, float expected)
    {
        using var game = StartWithService();
        Time.TimeScale = 0.5f;
        // The name is written in full because System.Threading.Timer is in scope too.
        var timer = new Tessary.Narrel.Timer(1f, ignoreTimeScale);

        for (int i = 0; i < 30; i++)
        {
            game.Step(1);
            timer.Update();
        }

        // Thirty unscaled updates add up to 0.5, or 1/60 second each; a time scale of 0.5 halves
        // that to 0.25.
        Assert.Equal(expected, timer.Elapsed, 3);
    }

    [Fact]
    public void ScheduledActionCannotBeReset()
    {
        var action = new ScheduledAction(() => { }, TimeSpan.Zero);
        Assert.Throws<NotSupportedException>(action.Reset);
    }
}
