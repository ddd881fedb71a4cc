using System.Security.Cryptography;
using System.Text;
using Tallowin.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Tallowin.Desktop;

/// <summary>
/// The running game owns a name on the session bus for its data folder and answers the standard
/// <c>org.freedesktop.Application.Activate</c> by raising its window; a second launch on the same
/// folder calls it before it gives up. Without a session bus neither happens.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string ObjectPath = "/org/tallowin/Tallowin";
    public const string Interface = "org.freedesktop.Application";

    private readonly object gate = new();
    private DBusConnection? connection;
    private bool disposed;

    private SingleInstance() { }

    /// <summary>One name per data folder: two folders are two games.</summary>
    public static string BusName(string dataDir)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)));
        return "org.tallowin.Tallowin.f" + Convert.ToHexStringLower(hash, 0, 8);
    }

    /// <summary>Takes the folder's name on a worker, so a slow bus never holds the start.</summary>
    public static SingleInstance Claim(string dataDir, WindowRaise raise)
    {
        var owner = new SingleInstance();
        if (!string.IsNullOrEmpty(DBusAddress.Session))
            _ = Task.Run(() => owner.ClaimAsync(BusName(dataDir), raise));
        return owner;
    }

    private async Task ClaimAsync(string name, WindowRaise raise)
    {
        try
        {
            var bus = new DBusConnection(DBusAddress.Session!);
            lock (gate)
            {
                if (disposed) { bus.Dispose(); return; }
                connection = bus;
            }
            await bus.ConnectAsync().ConfigureAwait(false);
            bus.AddMethodHandler(new ActivateHandler(raise));
            if (!await bus.TryRequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false))
                Log.Info("[SingleInstance] the bus name " + name + " is taken; a second launch will not find this window");
        }
        catch (Exception e)
        {
            Log.Info("[SingleInstance] no session bus answers; a second launch will not raise this window (" + e.GetType().Name + ")");
        }
    }

    /// <summary>Asks the game running on the folder to raise its window; false when nothing answers in time.</summary>
    public static bool AskToRaise(string dataDir, TimeSpan patience)
    {
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return false;
        try
        {
            using var bus = new DBusConnection(address);
            var call = Task.Run(async () =>
            {
                await bus.ConnectAsync().ConfigureAwait(false);
                await bus.CallMethodAsync(ActivateCall(bus, BusName(dataDir))).ConfigureAwait(false);
            });
            return call.Wait(patience);
        }
        catch (Exception)
        {
            // No bus, or nobody owns the folder's name yet (the other copy is still starting).
            return false;
        }
    }

    private static MessageBuffer ActivateCall(DBusConnection bus, string name)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: name, path: ObjectPath, @interface: Interface, member: "Activate", signature: "a{sv}");
        var data = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(data);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
    }

    /// <summary>Activate raises the window; the rest of the interface (opening files, actions) means nothing here.</summary>
    private sealed class ActivateHandler(WindowRaise raise) : IPathMethodHandler
    {
        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == Interface && request.MemberAsString == "Activate")
            {
                Log.Info("[SingleInstance] another launch asked to raise the window");
                raise.Ask();
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return default;
        }
    }
}
