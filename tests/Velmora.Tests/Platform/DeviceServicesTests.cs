/*
 * Exercises the device-facing services: AndroidUtility through a recording bridge, the desktop
 * bridge with a fake notifier, the D-Bus notifier without a bus, and SocialController without
 * sign-in. The constructor installs the bridge factory before it starts an empty scene and takes
 * the utility instance, and Dispose ends the game before it puts the desktop factory back. In
 * between, the AndroidUtility tests read what was sent from the bridge, or play the device's part
 * by passing JSON to its Answer callback.
 */
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Game;

namespace Velmora.Tests.Platform;

/// <summary>
/// Tests of one xUnit collection run one after another, which the static factories and environment
/// variables changed here depend on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceServicesTests : IDisposable
{
    private readonly TestGame game;
    private readonly RecordingBridge bridge = new();
    private readonly AndroidUtility utility;

    public DeviceServicesTests()
    {
        SceneManager.RegisterBuilder("Empty", () => new GameObject("Nothing"));
        AndroidUtility.BridgeFactory = () => bridge;
        game = TestGame.Start("Empty");
        utility = AndroidUtility.Instance;
    }

    public void Dispose()
    {
        game.Dispose();
        AndroidUtility.BridgeFactory = () => new DesktopAndroidBridge();
    }

    [Fact]
    public void OneShotNotificationCarriesTheFullMessage()
    {
        utility.ShowNotification("Velmora", "title", "text", 90, false);

        // The last entry is the one to look at, because GetInstance was sent first, as the final
        // assertion shows.
        var (method, uiThread, args) = bridge.Sent[^1];
        Assert.Equal("SetNotification", method);
        Assert.True(uiThread);
        Assert.Equal(15, args.Length);
        // Only the type of the id is checked; the remaining 14 arguments are compared by value.
        // The delay goes in as 90 seconds and comes out as 90000 milliseconds.
        Assert.IsType<int>(args[0]);
        Assert.Equal(new object?[] { 90000L, "title", "text", "text", 1, null, 1, 1, "", "notify_icon_small", 16729156, AppInfo.Identifier, "default", null },
            args[1..]);
        Assert.Equal("GetInstance", bridge.Sent[0].Method);
    }

    [Fact]
    public void DailyNotificationRepeatsEveryDay()
    {
        utility.ShowNotification("Velmora", "title", "text", 60, true);

        var args = Assert.Single(bridge.ArgsOf("SetRepeatingNotification"));
        // 60 seconds become 60000 ms, and the repeat interval is 24 * 60 * 60 * 1000 = 86400000
        // ms. The casts unbox, so an int in either place would throw instead of comparing equal.
        Assert.Equal((60000L, 86400000L), ((long)args[1]!, (long)args[5]!));
        Assert.Empty(bridge.ArgsOf("SetNotification"));
    }

    [Fact]
    public void OnlyTheLatestClipboardReadIsAnswered()
    {
        var answers = new List<string>();
        utility.GetClipboard(t => answers.Add("first " + t));
        utility.GetClipboard(t => answers.Add("second " + t));

        // The second request has replaced the first callback, so "abc" reaches only the second
        // one. That answer uses the callback up, and "again" finds nobody waiting, although both
        // requests did go out to the bridge.
        bridge.Answer!("""{"method":"OnGetClipboard","args":"abc"}""");
        bridge.Answer!("""{"method":"OnGetClipboard","args":"again"}""");

        Assert.Equal(["second abc"], answers);
        Assert.Equal(2, bridge.ArgsOf("GetClipboard").Count());
    }

    [Fact]
    public void OtherMessagesTravelInTheirOrder()
    {
        utility.SetClipboard("hello");
        utility.CancelNotificationItem(7);
        utility.ClearAllNotification();
        utility.CreateChannel("id", "name", "desc", new Color32(1, 2, 3, 255), true, null, AndroidUtility.Importance.High, false, [100L, 200L]);
        bridge.Answer!("""{"method":"Nope","args":"x"}""");

        Assert.Equal(new object?[] { "Moravin", "hello" }, bridge.ArgsOf("SetClipboard").Single());
        Assert.Equal(new object?[] { 7 }, bridge.ArgsOf("CancelPendingNotification").Single());
        Assert.Empty(bridge.ArgsOf("ClearShowingNotifications").Single());
        // The colour is packed without its alpha: 1 * 65536 + 2 * 256 + 3 = 66051. Importance.High
        // travels as 4.
        Assert.Equal(new object?[] { "id", "name", "desc", 4, null, 1, 66051, 0, new[] { 100L, 200L }, AppInfo.Identifier },
            bridge.ArgsOf("CreateChannel").Single());
        Assert.Equal("test-channel", utility.GetChannelID());
        // An answer with an unknown method name ends in a logged warning, not in an exception.
        Assert.Contains("Unhandled message, method=Nope, args=x", game.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Three parts give major * 10000 + minor * 100 + patch, so 2.10.7 is 20000 + 1000 + 7 = 21007.
    /// Two parts or an empty text give 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.2", 0)]
    [InlineData("", 0)]
    [InlineData("2.10.7", 21007)]
    public void VersionCodeFromThreeParts(string version, int code) => Assert.Equal(code, SystemUtility.VersionCode(version));

    [Fact]
    public void DummyUtilityAnswersEmptyAndTest()
    {
        var dummy = new DummyUtility();
        string? text = null;
        dummy.GetClipboard(t => text = t);
        Assert.Equal(("", "Test"), (text, dummy.GetChannelID()));
    }

    private sealed class FakeNotifier : IDesktopNotifier
    {
        public readonly List<string> Shown = new();
        public void Notify(DesktopNotification n) => Shown.Add($"{n.AppName}: {n.Title} / {n.Body}");
    }

    [Fact]
    public void DesktopBridgeShowsANotificationWhenItFallsDue()
    {
        var notifier = new FakeNotifier();
        var desktop = new DesktopAndroidBridge(notifier);
        // The first two arguments are the id and the delay in milliseconds. Id 6 would be due
        // after one second, so the empty list at 89 seconds also proves that its cancellation
        // worked.
        desktop.Send("SetNotification", true, [5, 90000L, "t", "m", "m", 1, null, 1, 1, "", "notify_icon_small", 0, "x", "default", null]);
        desktop.Send("SetNotification", true, [6, 1000L, "cancelled", "m", "m", 1, null, 1, 1, "", "notify_icon_small", 0, "x", "default", null]);
        desktop.Send("CancelPendingNotification", true, [6]);

        game.Clock.Advance(TimeSpan.FromSeconds(89));
        desktop.Update();
        Assert.Empty(notifier.Shown);
        game.Clock.Advance(TimeSpan.FromSeconds(2));
        desktop.Update();
        // At 91 seconds the first update shows the notification and drops it from the pending
        // ones; the second update must not show it again.
        desktop.Update();

        Assert.Equal(["Velmora: t / m"], notifier.Shown);
        Assert.Equal(0, desktop.PendingCount);
    }

    [Fact]
    public void DesktopBridgeClipboardGoesThroughTheWindow()
    {
        var desktop = new DesktopAndroidBridge(new FakeNotifier());
        string? answer = null;
        desktop.Attach(json => answer = json);
        // The bridge reaches the clipboard through this static input, so it has to point at the
        // headless backend before anything is sent.
        Velmora.Engine.UI.UiFrame.Input = game.Backend.HeadlessInput;

        desktop.Send("SetClipboard", true, ["Moravin", "copied"]);
        desktop.Send("GetClipboard", true, []);

        Assert.Equal("copied", game.Backend.HeadlessInput.Clipboard);
        Assert.Equal("""{"method":"OnGetClipboard","args":"copied"}""", answer);
    }

    [Fact]
    public async Task DBusNotifierWithoutABusSaysSoOnce()
    {
        string? previous = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent/velmora-test-bus");
        try
        {
            using var notifier = new DBusNotifier();
            notifier.Notify(new DesktopNotification("Velmora", "a", "b"));
            // Awaiting Pending lets the first attempt finish before the second starts, and would
            // rethrow if the failed connection had escaped as an exception.
            await notifier.Pending;
            notifier.Notify(new DesktopNotification("Velmora", "c", "d"));
            await notifier.Pending;

            Assert.Single(game.Log.Messages(LogLevel.Info), m => m.StartsWith("Desktop notifications are off", StringComparison.Ordinal));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails; a null value removes it.
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", previous);
        }
    }

    [Fact]
    public void SocialScreensWithoutSignInTryToSignInAndReportsAreDropped()
    {
        var social = new GameObject("Social").AddComponent<SocialController>();
        var results = new List<bool>();
        social.AuthenticateComplete += results.Add;

        social.ShowAchievementsUI();
        social.ShowLeaderboardUI();
        social.ReportScore("board", 10);
        social.ReportProgress("a", 50f);

        // Four calls give just two sign-in results, both false: the two screens try to sign in,
        // the two reports do not.
        Assert.Equal([false, false], results);
        Assert.False(social.IsAuthenticate);
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Info), m => m.StartsWith("ReportScore", StringComparison.Ordinal));
    }
}
