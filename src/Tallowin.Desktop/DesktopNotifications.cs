using Tallowin.Features.Notifications;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Tallowin.Desktop;

/// <summary>
/// Shows a notification through the freedesktop notification interface on the session bus (Linux).
/// Where there is no session bus or nothing answers on it, notifications are skipped quietly; other
/// systems skip them. Calls go out on a worker so a slow bus never holds a frame. A notification
/// names the game's desktop entry, and clicking it raises the window.
/// </summary>
public sealed class DesktopNotifications : INotificationDelivery, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const int ExpireDefault = -1;
    private const string DefaultAction = "default";

    private readonly object gate = new();
    private readonly WindowRaise? raise;
    private readonly HashSet<uint> shown = new();
    private DBusConnection? connection;
    private IDisposable? clicks;
    private bool unavailable;

    private readonly string? address;

    /// <param name="address">The bus to use; the session bus when not given.</param>
    public DesktopNotifications(WindowRaise? raise = null, string? address = null)
    {
        this.raise = raise;
        this.address = address;
    }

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
            uint id = await bus.CallMethodAsync(NotifyCall(bus, title, message), static (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            lock (gate) shown.Add(id);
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
        writer.WriteArray(new[] { DefaultAction, "Tallowin" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString("tallowin");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireDefault);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        DBusConnection? bus;
        lock (gate) bus = connection;
        if (bus != null) return bus;
        var address = this.address ?? DBusAddress.Session;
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
        if (raise != null)
        {
            var watch = await bus.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
                static (m, _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Action: r.ReadString()); },
                n => { if (n.HasValue) OnAction(n.Value.Id, n.Value.Action); }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
            lock (gate) clicks = watch;
        }
        return bus;
    }

    // A click on one of ours brings the game to the front.
    private void OnAction(uint id, string action)
    {
        if (action != DefaultAction) return;
        lock (gate) if (!shown.Remove(id)) return;
        Log.Info("[DesktopNotifications] a notification was clicked; raising the window");
        raise?.Ask();
    }

    public void Dispose()
    {
        lock (gate)
        {
            clicks?.Dispose();
            clicks = null;
            connection?.Dispose();
            connection = null;
        }
    }
}
