using System.Diagnostics;
using Tmds.DBus.Protocol;
using Tessary.Platform;

namespace Velmora.Tests.Platform;

/// <summary>The notifier against a private session bus with a stand-in notification service.</summary>
[Collection(EngineCollection.Name)]
public sealed class DBusNotifierTests
{
    private const string DaemonPath = "/usr/bin/dbus-daemon";

    private sealed class FakeNotifications : IPathMethodHandler
    {
        public readonly TaskCompletionSource<string> Received = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            using (var writer = context.CreateReplyWriter("u"))
            {
                writer.WriteUInt32(7);
                context.Reply(writer.CreateMessage());
            }
            Received.TrySetResult($"{app}|{summary}|{body}");
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task NotifyReachesTheNotificationService()
    {
        // Machines without a D-Bus daemon cannot host the stand-in bus.
        if (!File.Exists(DaemonPath)) return;
        using var daemon = Process.Start(new ProcessStartInfo(DaemonPath, "--session --nofork --print-address")
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        string? previous = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            string address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
            using var service = new DBusConnection(address);
            await service.ConnectAsync();
            var fake = new FakeNotifications();
            service.AddMethodHandler(fake);
            await service.RequestNameAsync("org.freedesktop.Notifications");

            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", address);
            using var notifier = new DBusNotifier();
            notifier.Notify("Velmora", "闹铃响了", "醒醒吧侦探，去寻找新的线索");
            await notifier.Pending.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal("Velmora|闹铃响了|醒醒吧侦探，去寻找新的线索", await fake.Received.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", previous);
            daemon.Kill();
            await daemon.WaitForExitAsync();
        }
    }
}
