using Tmds.DBus.Protocol;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>Shows a notification on the desktop.</summary>
public interface IDesktopNotifier
{
    void Notify(string appName, string summary, string body);
}

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. Calls run off the main
/// thread; where no session bus or notification service answers, one info line says so and later calls do nothing.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const int ExpireDefault = -1;
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private DBusConnection? connection;
    private Task? last = Task.CompletedTask;
    private bool unavailable;

    /// <summary>The last call in flight (tests and shutdown wait on it off the main thread).</summary>
    public Task Pending { get { lock (gate) return last ?? Task.CompletedTask; } }

    public void Notify(string appName, string summary, string body)
    {
        lock (gate)
        {
            if (unavailable) return;
            var previous = last ?? Task.CompletedTask;
            last = previous.ContinueWith(_ => SendAsync(appName, summary, body), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task SendAsync(string appName, string summary, string body)
    {
        try
        {
            var bus = await ConnectAsync().ConfigureAwait(false);
            if (bus == null) return;
            await bus.CallMethodAsync(CreateNotify(bus, appName, summary, body), (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException
                                      or System.Net.Sockets.SocketException or UnauthorizedAccessException or TimeoutException)
        {
            Disable("Desktop notifications are off: " + e.Message);
        }
    }

    private static Tmds.DBus.Protocol.MessageBuffer CreateNotify(DBusConnection bus, string appName, string summary, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireDefault);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        lock (gate)
        {
            if (connection != null) return connection;
            if (unavailable) return null;
        }
        // The variable is read each time (the library keeps its first reading); unset, the library's default applies.
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Disable("Desktop notifications are off: no session bus");
            return null;
        }
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch
        {
            bus.Dispose();
            throw;
        }
        lock (gate) connection = bus;
        return bus;
    }

    private void Disable(string line)
    {
        lock (gate)
        {
            if (unavailable) return;
            unavailable = true;
            connection?.Dispose();
            connection = null;
        }
        Log.Info("{0}", line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }
}
