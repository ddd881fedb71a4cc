using Tallowin.Features.Notifications;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Tallowin.Desktop;

/// <summary>
/// Shows a notification through the freedesktop notification interface on the session bus (Linux).
/// Where there is no session bus or nothing answers on it, notifications are skipped quietly; other
/// systems skip them. Calls go out on a worker so a slow bus never holds a frame.
/// </summary>
public sealed class DesktopNotifications : INotificationDelivery, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const int ExpireDefault = -1;

    private readonly object gate = new();
    private DBusConnection? connection;
    private bool unavailable;

    public void Show(string title, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (gate) if (unavailable) return;
        _ = Task.Run(() => SendAsync(title, message));
    }

    private async Task SendAsync(string title, string message)
    {
        try
        {
            var bus = await ConnectAsync().ConfigureAwait(false);
            if (bus == null) return;
            await bus.CallMethodAsync(NotifyCall(bus, title, message)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // No notification service (a bare session, a server): the game goes on without them.
            lock (gate) unavailable = true;
            Log.Info("[DesktopNotifications] no notification service answers; notifications are skipped (" + e.GetType().Name + ")");
        }
    }

    private static MessageBuffer NotifyCall(DBusConnection bus, string title, string message)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString("Tallowin");
        writer.WriteUInt32(0);
        writer.WriteString("tallowin");
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireDefault);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        DBusConnection? bus;
        lock (gate) bus = connection;
        if (bus != null) return bus;
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            lock (gate) unavailable = true;
            Log.Info("[DesktopNotifications] no session bus; notifications are skipped");
            return null;
        }
        bus = new DBusConnection(address);
        await bus.ConnectAsync().ConfigureAwait(false);
        lock (gate)
        {
            if (connection != null) { bus.Dispose(); return connection; }
            connection = bus;
        }
        return bus;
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
