/*
 * Lets tests see what a notification client puts on the bus and answer it as a desktop would.
 * StartAsync launches the daemon, connects, registers this object as handler and takes the service
 * name, and only then publishes the address in the environment. From there HandleMethodAsync
 * replies to requests and fills the queues, which tests read directly or through NextCallAsync.
 * Signals take another way out, through a short-lived dbus-send process on the same address.
 * DisposeAsync restores the environment before it takes the bus down.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Velmora.Tests.Platform;

/// <summary>
/// A private session bus (its own dbus-daemon) with a stand-in desktop notification service on it: it answers
/// Notify, GetCapabilities, GetServerInformation and CloseNotification, records every Notify with the time it
/// arrived, and can click a notification (ActionInvoked). The bus address is put in the environment for the test's
/// life, so processes started meanwhile find it too.
/// </summary>
public sealed class NotificationStandIn : IPathMethodHandler, IAsyncDisposable
{
    public const string DaemonPath = "/usr/bin/dbus-daemon";

    public sealed record Call(uint Id, string App, uint ReplacesId, string Icon, string Title, string Body, string[] Actions,
        string? ImagePath, int Timeout, DateTime ReceivedUtc);

    private readonly Process daemon;
    private readonly string? previousAddress;
    private DBusConnection? connection;
    /// <summary>
    /// Interlocked.Increment returns the raised value, so the first notification gets id 41.
    /// </summary>
    private uint nextId = 40;

    public readonly ConcurrentQueue<Call> Calls = new();
    public readonly ConcurrentQueue<uint> Closed = new();
    /// <summary>
    /// A plain list, unlike the two queues, so the handler locks it while adding; a reader on
    /// another thread needs the same lock.
    /// </summary>
    public readonly List<string> OtherCalls = new();

    private NotificationStandIn(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
        // Read here because StartAsync overwrites the variable after construction, and
        // DisposeAsync needs the earlier value.
        previousAddress = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    public string Address { get; }
    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>Null on machines without a D-Bus daemon, which cannot host the stand-in bus.</summary>
    public static async Task<NotificationStandIn?> StartAsync()
    {
        // dbus-send is required as well, because Signal cannot click or close a notification
        // without it.
        if (!File.Exists(DaemonPath) || !File.Exists("/usr/bin/dbus-send")) return null;
        var daemon = Process.Start(new ProcessStartInfo(DaemonPath)
        {
            ArgumentList = { "--session", "--nofork", "--print-address" }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        daemon.BeginErrorReadLine(); // drained: an unprivileged daemon warns about its fd limit on every start
        // The daemon prints its address as a line on standard output, so this read also waits
        // until there is an address to connect to.
        string address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
        var standIn = new NotificationStandIn(daemon, address);
        standIn.connection = new DBusConnection(address);
        await standIn.connection.ConnectAsync();
        // The handler is in place before the name is requested; otherwise a client could find the
        // service and get no proper answer from it.
        standIn.connection.AddMethodHandler(standIn);
        await standIn.connection.RequestNameAsync("org.freedesktop.Notifications");
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", address);
        return standIn;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Requests for other interfaces get an error reply and are not recorded, not even in
        // OtherCalls.
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // A D-Bus message body carries no field names, so these reads must keep the
                // argument order of Notify, including values such as the hints that are only
                // partly used.
                var reader = request.GetBodyReader();
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                string icon = reader.ReadString();
                string title = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                int timeout = reader.ReadInt32();
                uint id = Interlocked.Increment(ref nextId);
                string? image = hints.TryGetValue("image-path", out var v) ? v.GetString() : null;
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                // Recorded after the reply has been handed over, so a test that sees the call can
                // click its id at once. ReceivedUtc is therefore taken just after the reply.
                Calls.Enqueue(new Call(id, app, replaces, icon, title, body, actions, image, timeout, DateTime.UtcNow));
                break;
            }
            case "GetCapabilities":
            {
                using var writer = context.CreateReplyWriter("as");
                writer.WriteArray(new[] { "actions", "body", "icon-static" });
                context.Reply(writer.CreateMessage());
                break;
            }
            case "GetServerInformation":
            {
                using var writer = context.CreateReplyWriter("ssss");
                writer.WriteString("Stand-in");
                writer.WriteString("Velmora tests");
                writer.WriteString("1.0");
                writer.WriteString("1.2");
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                uint id = request.GetBodyReader().ReadUInt32();
                // A null signature makes an empty reply, since CloseNotification returns nothing.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                Closed.Enqueue(id);
                // In the notification specification, reason 3 means closed by a CloseNotification
                // call.
                Signal("NotificationClosed", "uint32:" + id, "uint32:3");
                break;
            }
            default:
                lock (OtherCalls) OtherCalls.Add(request.MemberAsString ?? "");
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The user clicks the notification: the service announces its action.</summary>
    public void Click(uint id, string action = "default") => Signal("ActionInvoked", "uint32:" + id, "string:" + action);

    /// <summary>Signals go out through dbus-send, each value its own argv entry.</summary>
    private void Signal(string member, params string[] values)
    {
        var info = new ProcessStartInfo("/usr/bin/dbus-send") { UseShellExecute = false };
        foreach (string arg in new[] { "--bus=" + Address, "--type=signal", Path, "org.freedesktop.Notifications." + member }.Concat(values))
            info.ArgumentList.Add(arg);
        using var send = Process.Start(info)!;
        // Waiting here means dbus-send has ended by the time Click returns.
        send.WaitForExit();
    }

    /// <summary>The next Notify call, or null when none comes within <paramref name="timeout"/>.</summary>
    public async Task<Call?> NextCallAsync(TimeSpan timeout)
    {
        // Polls every 25 ms and removes what it returns, so repeated calls walk through the
        // notifications in order of arrival and Calls keeps only the unread ones. With a zero
        // timeout it returns null without looking at the queue.
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Calls.TryDequeue(out var call)) return call;
            await Task.Delay(25);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        // The address goes back first, so that processes started from now on do not look for a bus
        // that is about to end. The connection closes before its daemon is killed.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", previousAddress);
        connection?.Dispose();
        daemon.Kill();
        await daemon.WaitForExitAsync();
        daemon.Dispose();
    }
}
