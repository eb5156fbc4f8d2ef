/*
 * Follows a wake-up notification from ShowNotification to the scheduler, back into a restarted
 * game, and out to the desktop when the game is closed. Tests set the static hooks of
 * DesktopUtility first and then call StartGame, whose scene creates the component that uses them.
 * The in-memory tests read the requests a MemoryScheduler holds, and the command tests compare
 * argument lists without starting anything. The remaining tests run real processes and observe
 * them through process ids, the handle file in the save folder and a private bus. Dispose resets
 * the hooks, as they outlive each test.
 */
using System.Diagnostics;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Localisation;
using Velmora.Tests.Rules;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform;

/// <summary>The wake-up notification handed to the desktop, in memory and through real waiter processes.</summary>
[Collection(EngineCollection.Name)]
public sealed class WakeUpTests : IDisposable
{
    private const string SceneName = "WakeUpServices";
    private readonly SaveFolder folder = new();
    private readonly ITestOutputHelper output;

    public WakeUpTests(ITestOutputHelper output)
    {
        this.output = output;
        InterfaceLanguage.Fresh();
        SystemUtility.Use(null);
    }

    public void Dispose()
    {
        // These hooks are static: a factory left behind would hand this test's scheduler or
        // notifier to the next one.
        DesktopTestDefaults.Reset();
        DesktopUtility.LaunchCommand = GameCommand.Relaunch;
        DesktopUtility.Owner = () => ProcessIdentity.Current;
        SystemUtility.Use(null);
        folder.Dispose();
    }

    private static TestGame StartGame(string dataDir, DateTime? clockStart = null)
    {
        SceneManager.RegisterBuilder(SceneName, () => new GameObject("Services").AddComponent<DesktopUtility>());
        // By default the game clock starts at the real time. The tests with real waiters need
        // that, because a waiter is another process and goes by the system clock.
        return TestGame.Start(SceneName, dataDir: dataDir, wallClockStart: clockStart ?? DateTime.UtcNow.ToLocalTime());
    }

    /// <summary>
    /// Each access builds a new object, so comparing with Sample relies on notifications being
    /// equal by value.
    /// </summary>
    private static DesktopNotification Sample => new("Velmora", "t", "b");

    // ---- In memory ------------------------------------------------------------------------------------------

    [Fact]
    public void SleepHandsTheLocalisedNotificationToTheDesktop()
    {
        var scheduler = new MemoryScheduler();
        // The factory returns the same object each time, so the test can inspect the scheduler
        // that the game uses.
        DesktopUtility.SchedulerFactory = () => scheduler;
        DesktopUtility.LaunchCommand = () => ["/opt/velmora/Velmora", "--data-dir", "/saves"];
        using var game = StartGame(folder.Path);
        // The game clock stands still unless a test moves it, which is why the due time can be
        // compared exactly, with no tolerance.
        var now = WallClock.Now.ToUniversalTime();

        SystemUtility.Instance.ShowNotification("Velmora", LocalServerService.WakeUpTitle, LocalServerService.WakeUpText, 5400, false);

        var request = Assert.Single(scheduler.Scheduled);
        Assert.Equal(now.AddSeconds(5400), request.DueUtc);
        Assert.Equal(("Velmora", "The alarm is ringing", "Wake up, detective, and go find new clues", "Open"),
            (request.Notification.AppName, request.Notification.Title, request.Notification.Body, request.Notification.OpenLabel));
        Assert.Equal(Path.Combine(ContentPaths.Root, "icons", "velmora.png"), request.Notification.IconPath);
        Assert.True(File.Exists(request.Notification.IconPath));
        Assert.Equal(["/opt/velmora/Velmora", "--data-dir", "/saves"], request.LaunchCommand);

        // A second sleep replaces the first; a cancel leaves nothing pending.
        SystemUtility.Instance.ShowNotification("Velmora", "t", "b", 60, false);
        // Both sleeps are counted from the same instant, so the pending time is now 60 seconds
        // ahead, not 5400.
        Assert.Equal(now.AddSeconds(60), scheduler.Pending!.DueUtc);
        SystemUtility.Instance.CancelNotification(0);
        Assert.Null(scheduler.Pending);
    }

    [Theory]
    [InlineData(90, true)]   // still ahead: the running game shows it, and hands it back at quit
    [InlineData(-5, false)]  // already past: it fired while the game was closed; nothing to show again
    public void StartTakesBackThePendingNotification(int secondsAhead, bool kept)
    {
        var clockStart = DateTime.UtcNow.ToLocalTime();
        var scheduler = new MemoryScheduler();
        // This call is already the first entry in Scheduled, which is where the counts at the end
        // begin.
        scheduler.Schedule(new WakeUpRequest(clockStart.ToUniversalTime().AddSeconds(secondsAhead), Sample, []));
        var notifier = new MemoryNotifier();
        DesktopUtility.SchedulerFactory = () => scheduler;
        DesktopUtility.NotifierFactory = () => notifier;

        var game = StartGame(folder.Path, clockStart);
        Assert.Null(scheduler.Pending);
        // With 90 the start empties the scheduler and the game holds the notification itself;
        // quitting schedules it again, giving 2 entries and one pending. With -5 the start empties
        // the scheduler too, but nothing is held, so the count stays 1 and nothing is pending.
        Assert.Equal(kept, DesktopUtility.Instance.InSession != null);
        game.Step(seconds: 1);
        Assert.Empty(notifier.Shown);
        // Disposed by hand rather than by a using, because the assertions below are about what
        // quitting does.
        game.Dispose();

        Assert.Equal(kept ? 2 : 1, scheduler.Scheduled.Count);
        Assert.Equal(kept, scheduler.Pending != null);
    }

    [Fact]
    public void RunningGameShowsTheTakenBackNotificationItselfAndHandsNothingBack()
    {
        var clockStart = DateTime.UtcNow.ToLocalTime();
        var scheduler = new MemoryScheduler();
        scheduler.Schedule(new WakeUpRequest(clockStart.ToUniversalTime().AddSeconds(30), Sample, []));
        var notifier = new MemoryNotifier();
        DesktopUtility.SchedulerFactory = () => scheduler;
        DesktopUtility.NotifierFactory = () => notifier;

        using (var game = StartGame(folder.Path, clockStart))
        {
            game.Clock.Advance(TimeSpan.FromSeconds(29));
            game.Step(frames: 1);
            Assert.Empty(notifier.Shown);
            game.Clock.Advance(TimeSpan.FromSeconds(2));
            // The clock is now 31 seconds on, one past the due time. The second frame checks that
            // the notification is not shown twice.
            game.Step(frames: 2);
            Assert.Equal([Sample], notifier.Shown);
        }
        // Once shown, the notification is no longer held, so quitting has nothing to schedule.
        Assert.Null(scheduler.Pending);
    }

    // ---- Commands -------------------------------------------------------------------------------------------

    [Fact]
    public void SystemdTimerCommandIsAnArgvWithTheDueSecondInUtc()
    {
        var due = new DateTime(2026, 12, 24, 21, 30, 5, DateTimeKind.Utc);
        string unit = SystemdTimer.UnitName("00ab");
        // The texts are full of shell syntax. They must pass through unchanged, since the command
        // is a list of arguments and not a shell line.
        var waiter = WakeUpWaiter.Arguments(["/opt/velmora/Velmora"],
            new WakeUpRequest(due, new DesktopNotification("Velmora", "a; rm -rf ~", "$(id) `x` \"q\"") { IconPath = "/i.png" }, ["/opt/velmora/Velmora"]), "00ab");

        var argv = SystemdTimer.RunCommand(unit, due, waiter, [new("DBUS_SESSION_BUS_ADDRESS", "unix:path=/run/user/1000/bus"), new("DISPLAY", ":0")]);

        // These are the first 11 arguments, and the last of them, "--", ends systemd-run's own
        // options. What follows is the waiter's command, whose options would otherwise be taken
        // for systemd-run's.
        Assert.Equal(["systemd-run", "--user", "--quiet", "--collect", "--unit=velmora-wake-00ab", "--on-calendar=2026-12-24 21:30:05 UTC",
            "--timer-property=AccuracySec=1s", "--timer-property=RemainAfterElapse=no",
            "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus", "--setenv=DISPLAY=:0", "--"], argv.Take(11));
        Assert.Equal(waiter, argv.Skip(11));
        // Both units are named: before the due time the timer is the one waiting, afterwards the
        // service is the one running.
        Assert.Equal(["systemctl", "--user", "stop", "velmora-wake-00ab.timer", "velmora-wake-00ab.service"], SystemdTimer.StopCommand(unit));
        // The token becomes part of a unit name, so one with slashes, dots and a space is refused
        // with an exception.
        Assert.Throws<ArgumentException>(() => SystemdTimer.UnitName("../x y"));
    }

    [Fact]
    public void WaiterArgumentsReadBackExactlyWhateverTheTexts()
    {
        // The 123 milliseconds must survive the trip, unlike in the systemd calendar time, which
        // is written in whole seconds.
        var due = new DateTime(2026, 12, 24, 21, 30, 5, 123, DateTimeKind.Utc);
        // The title equals an option name and the body contains one, along with a line break and
        // quotes. Parse must take them as values and not as the start of another option.
        var notification = new DesktopNotification("Velmora", "--title", "a\nb; $(rm -rf /) \"q\" --body x") { IconPath = "/a b/icon.png", OpenLabel = "Öffnen" };
        string[] launch = ["/opt/Velmora", "--data-dir", "/home/me/saves with space"];
        var owner = new ProcessIdentity(4242, 987654321);
        var argv = WakeUpWaiter.Arguments(["/opt/Velmora"], new WakeUpRequest(due, notification, launch) { Owner = owner }, "beef");

        // The first argument is the program itself; Parse expects the list to begin with the mode.
        var order = WakeUpWaiter.Parse(argv.Skip(1).ToList(), out string? error);

        Assert.Null(error);
        Assert.Equal((due, "beef", notification, owner), (order!.DueUtc, order.Token, order.Notification, order.Owner));
        // Compared on its own so that the elements count; inside the tuple, two separate lists
        // would be compared by reference.
        Assert.Equal(launch, order.Launch);
        // "tomorrow" is not a due time Parse can read: it returns null and explains itself through
        // error instead of throwing.
        Assert.Null(WakeUpWaiter.Parse([WakeUpWaiter.Mode, "tomorrow", "--token", "x", "--title", "t", "--body", "b"], out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void RelaunchKeepsOnlyTheDataFolder()
    {
        // Options that are dropped take their values with them: neither "3" nor "x.json" remains.
        // The "--data-dir=/s" form below comes out as two arguments, and a program of two parts
        // stays whole.
        Assert.Equal(["/opt/Velmora", "--data-dir", "/saves"],
            GameCommand.Relaunch(["/opt/Velmora"], ["--frames", "3", "--data-dir", "/saves", "--script", "x.json"]));
        Assert.Equal(["dotnet", "/opt/Velmora.dll", "--data-dir", "/s"], GameCommand.Relaunch(["dotnet", "/opt/Velmora.dll"], ["--data-dir=/s"]));
        Assert.Equal(["/opt/Velmora"], GameCommand.Relaunch(["/opt/Velmora"], []));
    }

    // ---- Real processes -------------------------------------------------------------------------------------

    private static string[] VelmoraBinary => [Path.Combine(AppContext.BaseDirectory, "Velmora")];

    /// <summary>
    /// Each call makes a new scheduler on the same folder. A new one can still report the pending
    /// pid or cancel the waiter, because the handle file in that folder carries the state.
    /// </summary>
    private DesktopWakeUpScheduler RealScheduler() => new(folder.Path, VelmoraBinary, useSystemd: false);

    private static async Task<bool> EventuallyAsync(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        // The condition is tested before the deadline, so it is evaluated at least once, even with
        // a zero timeout.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(25);
        }
        return true;
    }

    [Fact]
    public async Task NotificationArrivesWithTheGameClosedAndItsClickStartsTheGame()
    {
        await using var bus = await NotificationStandIn.StartAsync();
        if (bus == null) return;
        string marker = Path.Combine(folder.Path, "launched");
        DesktopUtility.SchedulerFactory = RealScheduler;
        // The launch command only creates a file, so the file's existence later proves that the
        // click ran it.
        DesktopUtility.LaunchCommand = () => ["/usr/bin/touch", marker];
        // The game runs in this test's process, which outlives it: a process of its own stands for the game's.
        using var gameProcess = Process.Start(new ProcessStartInfo("/bin/sleep") { ArgumentList = { "60" } })!;
        // A pid alone can be reused by another process, so the identity also includes the start
        // time.
        var gameIdentity = new ProcessIdentity(gameProcess.Id, WaiterProcess.StartTime(gameProcess.Id)!.Value);
        DesktopUtility.Owner = () => gameIdentity;

        var game = StartGame(folder.Path);
        SystemUtility.Instance.ShowNotification("Velmora", LocalServerService.WakeUpTitle, LocalServerService.WakeUpText, 3, false);
        var due = WallClock.Now.ToUniversalTime().AddSeconds(3);
        int pid = RealScheduler().PendingPid;
        game.Dispose(); // the player quits during the sleep
        gameProcess.Kill();
        // The owner must be gone before the due time: a waiter stays silent while the game that
        // scheduled it is running.
        await gameProcess.WaitForExitAsync();

        Assert.True(WaiterProcess.IsRunning(pid), "the waiter outlives the game");
        var call = await bus.NextCallAsync(TimeSpan.FromSeconds(20));
        Assert.NotNull(call);
        // Allows half a second early, and three seconds late for process start and scheduling
        // delays.
        Assert.InRange((call.ReceivedUtc - due).TotalSeconds, -0.5, 3.0);
        Assert.Equal(("Velmora", "The alarm is ringing", "Wake up, detective, and go find new clues"), (call.App, call.Title, call.Body));
        Assert.Equal(Path.Combine(ContentPaths.Root, "icons", "velmora.png"), call.Icon);
        Assert.Equal(new Uri(call.Icon).AbsoluteUri, call.ImagePath);
        Assert.Equal(["default", "Open"], call.Actions);
        output.WriteLine($"seen {call.ReceivedUtc:O} due {due:O} app={call.App} title={call.Title} body={call.Body} icon={call.Icon} image-path={call.ImagePath} actions=[{string.Join(",", call.Actions)}] timeout={call.Timeout} id={call.Id}");

        bus.Click(call.Id);
        Assert.True(await EventuallyAsync(() => File.Exists(marker), TimeSpan.FromSeconds(10)), "the click starts the game");
        Assert.True(await EventuallyAsync(() => !WaiterProcess.IsRunning(pid), TimeSpan.FromSeconds(10)), "nothing is left running");
    }

    [Fact]
    public async Task WhileTheGameRunsTheWaiterStaysSilentAndTheGameShowsIt()
    {
        await using var bus = await NotificationStandIn.StartAsync();
        if (bus == null) return;
        var notifier = new MemoryNotifier();
        DesktopUtility.SchedulerFactory = RealScheduler;
        DesktopUtility.NotifierFactory = () => notifier;

        using (var game = StartGame(folder.Path))
        {
            SystemUtility.Instance.ShowNotification("Velmora", "t", "b", 2, false);
            int pid = RealScheduler().PendingPid;
            Assert.True(WaiterProcess.IsRunning(pid));

            await Task.Delay(TimeSpan.FromSeconds(2));
            // Two clocks have to pass the due time: the delay moves real time for the waiter, and
            // this call moves the game's own clock.
            game.Clock.Advance(TimeSpan.FromSeconds(2));
            game.Step(frames: 1);
            Assert.Equal("t", Assert.Single(notifier.Shown).Title);
            Assert.True(await EventuallyAsync(() => !WaiterProcess.IsRunning(pid), TimeSpan.FromSeconds(10)), "the waiter ends at the due time");
            // Leaves time for a late Notify to reach the bus while the game is still running.
            await Task.Delay(300);
        }

        // The game's own notification went to the MemoryNotifier, so an entry here could only have
        // come from the waiter.
        Assert.Empty(bus.Calls);
    }

    [Fact]
    public async Task RestartBeforeTheDueTimeCancelsTheWaiter()
    {
        await using var bus = await NotificationStandIn.StartAsync();
        if (bus == null) return;
        var notifier = new MemoryNotifier();
        DesktopUtility.SchedulerFactory = RealScheduler;
        DesktopUtility.NotifierFactory = () => notifier;

        var first = StartGame(folder.Path);
        SystemUtility.Instance.ShowNotification("Velmora", "t", "b", 3, false);
        int pid = RealScheduler().PendingPid;
        first.Dispose();
        Assert.True(WaiterProcess.IsRunning(pid));

        using (var second = StartGame(folder.Path))
        {
            // No polling here: the waiter must be gone by the time StartGame returns.
            Assert.False(WaiterProcess.IsRunning(pid), "the start stopped the waiter");
            Assert.False(File.Exists(Path.Combine(folder.Path, DesktopWakeUpScheduler.HandleFileName)));
            // The running game shows it when it falls due on its own clock.
            second.Clock.Advance(TimeSpan.FromSeconds(4));
            second.Step(frames: 1);
            Assert.Single(notifier.Shown);
            await Task.Delay(TimeSpan.FromSeconds(4));
        }

        Assert.Empty(bus.Calls);
        // Checked after the second quit as well: the notification was shown in that session, so no
        // new waiter was scheduled.
        Assert.False(File.Exists(Path.Combine(folder.Path, DesktopWakeUpScheduler.HandleFileName)));
    }

    [Fact]
    public void CancelNeverSignalsAProcessThatIsNotOurWaiter()
    {
        using var stranger = Process.Start(new ProcessStartInfo("/bin/sleep") { ArgumentList = { "30" } })!;
        try
        {
            long start = WaiterProcess.StartTime(stranger.Id)!.Value;
            // The handle names a live process with its correct start time, so only the check that
            // it really is a waiter with this token can tell it apart.
            File.WriteAllText(Path.Combine(folder.Path, DesktopWakeUpScheduler.HandleFileName),
                $$"""{"pid":{{stranger.Id}},"startTime":{{start}},"token":"beef","dueUtc":"2030-01-01T00:00:00Z"}""");
            Assert.False(WaiterProcess.IsOurs(stranger.Id, start, "beef"));
            Assert.False(WaiterProcess.IsOurs(Environment.ProcessId, WaiterProcess.StartTime(Environment.ProcessId)!.Value, "beef"));

            // Cancel still returns a request and deletes the handle, even though it leaves the
            // process alone.
            Assert.NotNull(RealScheduler().Cancel());

            // False means that the process was still running after 300 ms, so no signal ended it.
            Assert.False(stranger.WaitForExit(300));
            Assert.False(File.Exists(Path.Combine(folder.Path, DesktopWakeUpScheduler.HandleFileName)));
        }
        finally
        {
            stranger.Kill();
        }
    }
}
