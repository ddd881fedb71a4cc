using System.Diagnostics;
using Tallowin.Tests.Support;
using Tmds.DBus.Protocol;

namespace Tallowin.Tests.Desktop;

/// <summary>A session bus of the test's own (dbus-daemon), gone when disposed; the games get its address.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;

    public PrivateSessionBus()
    {
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) info.ArgumentList.Add(a);
        daemon = Process.Start(info)!;
        Address = daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Address { get; }

    /// <summary>The environment a game on this bus runs with.</summary>
    public Dictionary<string, string> Environment => new() { ["DBUS_SESSION_BUS_ADDRESS"] = Address };

    /// <summary>Why a test on a private bus cannot run here, or null.</summary>
    public static string? Missing => Display.Missing ?? DaemonMissing;

    /// <summary>Why there can be no private bus here, or null.</summary>
    public static string? DaemonMissing => OnPath("dbus-daemon") ? null : "needs dbus-daemon on the PATH for a private session bus";

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        try { daemon.Kill(); } catch (InvalidOperationException) { /* already gone */ }
        daemon.WaitForExit();
        daemon.Dispose();
    }
}

/// <summary>A game test on a private session bus: skipped, with the reason, without a display or dbus-daemon.</summary>
public sealed class NeedsSessionBusFactAttribute : FactAttribute
{
    public NeedsSessionBusFactAttribute() => Skip = PrivateSessionBus.Missing;
}

/// <summary>A test of the bus alone (no window): skipped, with the reason, without dbus-daemon.</summary>
public sealed class NeedsDbusDaemonFactAttribute : FactAttribute
{
    public NeedsDbusDaemonFactAttribute() => Skip = PrivateSessionBus.DaemonMissing;
}

/// <summary>A game theory on a private session bus: skipped, with the reason, without a display or dbus-daemon.</summary>
public sealed class NeedsSessionBusTheoryAttribute : TheoryAttribute
{
    public NeedsSessionBusTheoryAttribute() => Skip = PrivateSessionBus.Missing;
}

/// <summary>
/// A settings portal that answers ReadOne from a table and says NotFound for every other key, as the
/// real one does for keys its desktop does not have.
/// </summary>
public sealed class FakeSettingsPortal : IDisposable
{
    private readonly DBusConnection bus;

    private FakeSettingsPortal(DBusConnection bus) => this.bus = bus;

    public static FakeSettingsPortal Start(string address, IReadOnlyDictionary<string, VariantValue> values)
    {
        var bus = new DBusConnection(address);
        bus.ConnectAsync().AsTask().GetAwaiter().GetResult();
        bus.AddMethodHandler(new Handler(values));
        Assert.True(bus.TryRequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.None).GetAwaiter().GetResult());
        return new FakeSettingsPortal(bus);
    }

    public void Dispose() => bus.Dispose();

    private sealed class Handler(IReadOnlyDictionary<string, VariantValue> values) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.portal.Settings" || request.MemberAsString != "ReadOne")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var reader = request.GetBodyReader();
            string key = reader.ReadString() + " " + reader.ReadString();
            if (!values.TryGetValue(key, out var value))
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "no such key: " + key);
                return default;
            }
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariant(value);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }
}
