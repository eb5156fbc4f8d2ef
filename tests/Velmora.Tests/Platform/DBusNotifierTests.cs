/*
 * Sends one notification through DBusNotifier over a private session bus and checks the Notify
 * call recorded there; where the bus cannot be hosted, the test returns early and passes.
 */
using Tessary.Platform;

namespace Velmora.Tests.Platform;

/// <summary>The in-game notifier against a private session bus with a stand-in notification service.</summary>
[Collection(EngineCollection.Name)]
public sealed class DBusNotifierTests
{
    [Fact]
    public async Task NotifyCarriesTextsIconAndTheClickAction()
    {
        await using var bus = await NotificationStandIn.StartAsync();
        if (bus == null) return;
        string icon = Path.GetFullPath("/tmp/velmora icon.png");
        using var notifier = new DBusNotifier();
        notifier.Notify(new DesktopNotification("Velmora", "闹铃响了", "醒醒吧侦探，去寻找新的线索") { IconPath = icon, OpenLabel = "打开" });
        await notifier.Pending.WaitAsync(TimeSpan.FromSeconds(10));

        var call = await bus.NextCallAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(call);
        Assert.Equal(("Velmora", "闹铃响了", "醒醒吧侦探，去寻找新的线索", icon), (call.App, call.Title, call.Body, call.Icon));
        Assert.Equal(["default", "打开"], call.Actions);
        // The image-path hint is a file URI, so the space becomes %20, while the icon argument
        // keeps the plain path.
        Assert.Equal("file:///tmp/velmora%20icon.png", call.ImagePath);
    }
}
