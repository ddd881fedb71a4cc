/*
 * Sends a notification over a private D-Bus session bus and follows the click back.
 * DesktopNotifications calls Notify, the fake server on the same bus records the call and answers
 * with an id, and the test then has the server emit ActionInvoked signals that the notifier must
 * sort out. The server has to own its bus name before the notifier is made. Calls and log lines
 * may arrive on other threads, so the test polls with WaitFor and both lists are locked.
 */
using Tallowin.Desktop;
using Tallowin.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// A notification names the game's desktop entry and offers a default action; clicking one of the
/// game's own notifications raises the window, a click on anything else does not.
/// </summary>
public class DesktopNotificationsTests
{
    /// <summary>
    /// Matched as a part of a log line, so the number of lines holding it tells how many clicks
    /// were accepted.
    /// </summary>
    private const string Clicked = "[DesktopNotifications] a notification was clicked";

    [NeedsDbusDaemonFact]
    public async Task A_notification_names_the_game_and_a_click_on_it_raises_the_window()
    {
        using var bus = new PrivateSessionBus();
        using var server = await FakeNotificationServer.StartAsync(bus.Address);
        var raise = new WindowRaise();
        var lines = new List<string>();
        void Sink(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            // Disposed at the end of the try block, so it is gone before the sink is removed and
            // before the server and the bus close.
            using var notifications = new DesktopNotifications(raise, bus.Address);
            notifications.Show("The gift is ready", "Come and open it");
            Assert.True(await WaitFor(() => server.Shown.Count == 1), "no notification reached the server");
            var shown = server.Shown[0];
            Assert.Equal("The gift is ready", shown.Summary);
            Assert.Equal("tallowin", shown.DesktopEntry);
            // Actions is a flat list of key, label, key, label. Only even indexes are keys, so a
            // label reading "default" does not count.
            Assert.Contains("default", shown.Actions.Where((_, i) => i % 2 == 0));

            // Signals arrive in order: by the time the real click is heard, the others were too.
            server.Click(shown.Id + 100, "default");
            // The id is right here but the action is not, so this click must be passed over as
            // well.
            server.Click(shown.Id, "dismissed-elsewhere");
            server.Click(shown.Id, "default");
            Assert.True(await WaitFor(raise.Take), "the click did not raise the window");
            // Three clicks were sent and one line is allowed, so accepting either of the first two
            // would fail here.
            lock (lines) Assert.Single(lines, l => l.Contains(Clicked, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    /// <summary>
    /// Asks every 20 ms for up to 20 seconds, then once more, so a condition that came true during
    /// the last delay still counts. It stops at the first true, which leaves a condition with side
    /// effects alone afterwards.
    /// </summary>
    private static async Task<bool> WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            await Task.Delay(20);
        }
        return condition();
    }

    /// <summary>The notification service's Notify, recorded, and its ActionInvoked signal on demand.</summary>
    private sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
    {
        public sealed record Note(uint Id, string Summary, string[] Actions, string? DesktopEntry);

        private readonly DBusConnection bus;
        /// <summary>
        /// Its lock also guards the id counter.
        /// </summary>
        private readonly List<Note> shown = new();
        private uint next = 41;

        private FakeNotificationServer(DBusConnection bus) => this.bus = bus;

        public static async Task<FakeNotificationServer> StartAsync(string address)
        {
            var bus = new DBusConnection(address);
            await bus.ConnectAsync();
            var server = new FakeNotificationServer(bus);
            // Registered before the name is requested, so no caller can find the name owned while
            // nothing answers behind it.
            bus.AddMethodHandler(server);
            Assert.True(await bus.TryRequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.None));
            return server;
        }

        /// <summary>
        /// Hands out a copy, so the test can index it while the handler goes on adding.
        /// </summary>
        public IReadOnlyList<Note> Shown { get { lock (shown) return shown.ToArray(); } }

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var r = request.GetBodyReader();
            // The reader only moves forward, so arguments the test ignores must still be read in
            // the order of the signature.
            r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            string summary = r.ReadString();
            r.ReadString();
            var actions = r.ReadArrayOfString();
            string? entry = null;
            var end = r.ReadDictionaryStart();
            while (r.HasNext(end))
            {
                string key = r.ReadString();
                // Read for unwanted keys too, or the reader would not stand at the next entry.
                var value = r.ReadVariantValue();
                if (key == "desktop-entry") entry = value.GetString();
            }
            uint id;
            lock (shown)
            {
                id = next++;
                shown.Add(new Note(id, summary, actions, entry));
            }
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
            return default;
        }

        public void Click(uint id, string action)
        {
            using var writer = bus.GetMessageWriter();
            // With a null destination the signal is broadcast. The body must follow "us": the id
            // first, then the action key.
            writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
            writer.WriteUInt32(id);
            writer.WriteString(action);
            Assert.True(bus.TrySendMessage(writer.CreateMessage()));
        }

        public void Dispose() => bus.Dispose();
    }
}
