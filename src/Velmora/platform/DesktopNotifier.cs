using Tmds.DBus.Protocol;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>One desktop notification: who sends it, what it says, its icon and the label of its click action.</summary>
public sealed record DesktopNotification(string AppName, string Title, string Body)
{
    /// <summary>Absolute path of a PNG shown with the notification; null for none.</summary>
    public string? IconPath { get; init; }

    /// <summary>Label of the "default" action (a click on the notification); null offers no action.</summary>
    public string? OpenLabel { get; init; }
}

/// <summary>Shows a notification on the desktop now.</summary>
public interface IDesktopNotifier
{
    void Notify(DesktopNotification notification);
}

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. Calls run off the main
/// thread; where no session bus or notification service answers, one info line says so and later calls do nothing.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>The action key a click on the notification body invokes.</summary>
    public const string DefaultAction = "default";
    private const int ExpireDefault = -1;
    internal static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private DBusConnection? connection;
    private Task? last = Task.CompletedTask;
    private bool unavailable;

    /// <summary>The last call in flight (tests and shutdown wait on it off the main thread).</summary>
    public Task Pending { get { lock (gate) return last ?? Task.CompletedTask; } }

    public void Notify(DesktopNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (gate)
        {
            if (unavailable) return;
            var previous = last ?? Task.CompletedTask;
            last = previous.ContinueWith(_ => SendAsync(notification), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task SendAsync(DesktopNotification notification)
    {
        try
        {
            var bus = await ConnectAsync().ConfigureAwait(false);
            if (bus == null) return;
            await ShowAsync(bus, notification).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Disable("Desktop notifications are off: " + e.Message);
        }
    }

    /// <summary>The failures a missing or unwilling bus or service causes.</summary>
    internal static bool IsBusFailure(Exception e) =>
        e is DBusExceptionBase or IOException or InvalidOperationException or System.Net.Sockets.SocketException
            or UnauthorizedAccessException or TimeoutException;

    /// <summary>Sends one Notify call; answers the id the service gave the notification.</summary>
    internal static Task<uint> ShowAsync(DBusConnection bus, DesktopNotification notification) =>
        bus.CallMethodAsync(CreateNotify(bus, notification), (m, _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(CallTimeout);

    private static Tmds.DBus.Protocol.MessageBuffer CreateNotify(DBusConnection bus, DesktopNotification n)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(n.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(n.IconPath ?? "");
        writer.WriteString(n.Title);
        writer.WriteString(n.Body);
        writer.WriteArray(n.OpenLabel == null ? Array.Empty<string>() : [DefaultAction, n.OpenLabel]);
        var hints = writer.WriteDictionaryStart();
        if (n.IconPath != null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(new Uri(n.IconPath).AbsoluteUri);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireDefault);
        return writer.CreateMessage();
    }

    /// <summary>Asks the service to take a shown notification away.</summary>
    internal static Task CloseAsync(DBusConnection bus, uint id)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return bus.CallMethodAsync(writer.CreateMessage()).WaitAsync(CallTimeout);
    }

    /// <summary>The session bus address, read each time (the library keeps its first reading); null when there is none.</summary>
    internal static string? SessionAddress()
    {
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) address = DBusAddress.Session;
        return string.IsNullOrEmpty(address) ? null : address;
    }

    /// <summary>Connects to the session bus; throws what <see cref="IsBusFailure"/> recognises.</summary>
    internal static async Task<DBusConnection> OpenSessionAsync(string address)
    {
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
        return bus;
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        lock (gate)
        {
            if (connection != null) return connection;
            if (unavailable) return null;
        }
        string? address = SessionAddress();
        if (address == null)
        {
            Disable("Desktop notifications are off: no session bus");
            return null;
        }
        var bus = await OpenSessionAsync(address).ConfigureAwait(false);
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
