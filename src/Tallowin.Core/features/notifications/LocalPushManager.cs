using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Settings;

namespace Tallowin.Features.Notifications;

/// <summary>Puts a notification in front of the player (the desktop's notification service); may do nothing.</summary>
public interface INotificationDelivery
{
    void Show(string title, string message);
}

/// <summary>Where no notification service is.</summary>
public sealed class NoNotificationDelivery : INotificationDelivery
{
    public void Show(string title, string message) { }
}

/// <summary>What the player was paid for coming back after a reminder fell due.</summary>
public readonly record struct ComebackBonus(int Days, int Stars, string CallbackText);

/// <summary>
/// The notifications for a player who has left: the gift when it becomes ready and three reminders
/// after 3, 7 and 15 days away. A desktop game cannot wake anything once it is closed, so the
/// schedule is kept in the save: while the game waits in the background the ones that fall due are
/// shown, and a launch after a reminder fell due counts as opened from it and pays its bonus once.
/// </summary>
public sealed class LocalPushManager
{
    public const string NOTIFICATION_REQUEST_PERM_STATUS = "NOTIFICATION_REQUEST_PERM_STATUS";
    /// <summary>The schedule: callback text → due time stamp (seconds, as text); absent when nothing is scheduled.</summary>
    public const string SCHEDULE_KEY = "LOCAL_NOTIFICATIONS";
    /// <summary>The callback text of the last reminder whose bonus was paid.</summary>
    public const string LAST_PAID_KEY = "LOCAL_NOTIFICATION_PAID";
    /// <summary>The gift is announced only when it is further away than this.</summary>
    public const double MinGiftDelay = 180;

    public enum PermissionStatus { None = 0, Disabled = 1, Enabled = 2 }

    /// <summary>One kind of notification: its callback prefix, when, its texts, its bonus and the furthest it can lie ahead.</summary>
    public sealed record Kind(string Prefix, int Days, int Hour, string TitleKey, string DescKey, int Bonus, double MaxDelay);

    public static readonly Kind Gift = new("notifyGift", 0, 0, "NotificationGiftTitle", "NotificationGiftDesc", 0, 86400);
    public static readonly Kind Days3 = new("notifyOn3Day", 3, 11, "Notification3DaysNotPlayingTitle", "Notification3DaysNotPlayingDesc", 100, 4 * 86400);
    public static readonly Kind Days7 = new("notifyOn7Day", 7, 13, "Notification7DaysNotPlayingTitle", "Notification7DaysNotPlayingDesc", 200, 8 * 86400);
    public static readonly Kind Days15 = new("notifyOn15Day", 15, 15, "Notification15DaysNotPlayingTitle", "Notification15DaysNotPlayingDesc", 250, 16 * 86400);
    public static readonly IReadOnlyList<Kind> Kinds = new[] { Gift, Days3, Days7, Days15 };
    public static readonly IReadOnlyList<Kind> Reminders = new[] { Days3, Days7, Days15 };

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly StoredFormat<string> Text =
        new((s, k) => s.GetString(k, ""), (s, k, v) => s.SetString(k, v));

    private readonly ISettingsStore settings;
    private readonly Stored<string> schedule;
    private readonly Stored<string> lastPaid;
    private readonly StoredRecord scheduleCleared;
    // The mark rode the stars' own flush; it is flushed once more after it.
    private readonly StoredRecord comebackPaid;
    private readonly TimeProvider clock;
    private readonly Func<string, string> text;
    private readonly INotificationDelivery delivery;
    // Callback texts already put on screen in this process, so a notification shows once.
    private readonly HashSet<string> delivered = new();
    private double nextDue = double.PositiveInfinity;
    private string lastLaunchNotifyId = "null";

    public LocalPushManager(ISettingsStore settings, TimeProvider clock, Func<string, string> text, INotificationDelivery delivery)
    {
        this.settings = settings;
        schedule = new Stored<string>(settings, SCHEDULE_KEY, Text, Flush.AtOnce);
        lastPaid = new Stored<string>(settings, LAST_PAID_KEY, Text);
        scheduleCleared = new StoredRecord(settings, () => settings.DeleteKey(SCHEDULE_KEY));
        comebackPaid = new StoredRecord(settings);
        this.clock = clock;
        this.text = text;
        this.delivery = delivery;
    }

    public PermissionStatus Status { get; private set; }

    /// <summary>Seconds until the gift is ready, or null when it is ready (or there is no gift).</summary>
    public Func<double?>? GiftRemainSeconds { get; set; }

    /// <summary>Pays the comeback bonus.</summary>
    public Action<int>? AddStars { get; set; }

    /// <summary>Notifications are always on.</summary>
    public void Start()
    {
        Status = (PermissionStatus)settings.GetInt(NOTIFICATION_REQUEST_PERM_STATUS, 0);
        Status = PermissionStatus.Enabled;
        settings.SetInt(NOTIFICATION_REQUEST_PERM_STATUS, (int)PermissionStatus.Enabled);
    }

    public double Now => (clock.GetUtcNow().UtcDateTime - Epoch).TotalSeconds;

    /// <summary>Hears of the game going to and from the background, and looks for a due notice every second while it is there.</summary>
    public void Wire(Engine engine)
    {
        engine.ApplicationPause += OnApplicationPause;
        engine.Scheduler.Repeat(1f, () =>
        {
            if (engine.IsPaused) Poll();
        }, realTime: true, owner: engine.Root);
    }

    /// <summary>The comeback bonus paid when the player came back to the running game; the game tells them why.</summary>
    public event Action<ComebackBonus>? PaidOnReturn;

    public void OnApplicationPause(bool paused)
    {
        if (Status != PermissionStatus.Enabled) return;
        if (paused)
        {
            Schedule();
            return;
        }
        // Coming back to the running game is a return as a launch is: a reminder that fell due pays, once.
        var bonus = ClaimComeback();
        Cancel();
        if (bonus is ComebackBonus paid) PaidOnReturn?.Invoke(paid);
    }

    /// <summary>Replaces the whole schedule: the gift (when it is far enough away) and the three reminders from now.</summary>
    public void Schedule()
    {
        Cancel();
        var now = Now;
        var nowText = now.ToString("R", CultureInfo.InvariantCulture);
        var table = new Dictionary<string, string>();
        if (GiftRemainSeconds?.Invoke() is double gift && gift > MinGiftDelay)
            table[Gift.Prefix + nowText] = Stamp(now + Math.Min(gift, Gift.MaxDelay));
        foreach (var kind in Reminders) table[kind.Prefix + nowText] = Stamp(ReminderDue(kind));
        schedule.Set(JsonTables.DictStringToJson(table));
        nextDue = EarliestDue(table);
    }

    /// <summary>Removes every scheduled notification.</summary>
    public void Cancel()
    {
        delivered.Clear();
        nextDue = double.PositiveInfinity;
        if (!schedule.IsStored) return;
        scheduleCleared.Save();
    }

    /// <summary>The schedule as stored, each due time made sound (see <see cref="ReadSchedule"/>).</summary>
    public IReadOnlyList<(Kind Kind, string CallbackText, double Due)> Scheduled => ReadSchedule();

    /// <summary>The time stamp of the reminder's moment, on the hour.</summary>
    public double ReminderDue(Kind kind)
    {
        var utcNow = clock.GetUtcNow();
        var zone = clock.LocalTimeZone;
        var localNow = TimeZoneInfo.ConvertTime(utcNow, zone);
        var target = DateTime.SpecifyKind(localNow.Date.AddDays(kind.Days).AddHours(kind.Hour), DateTimeKind.Unspecified);
        DateTimeOffset due;
        try { due = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(target, zone), TimeSpan.Zero); }
        // A local hour that does not exist that day (the clocks went forward): an hour later is near enough.
        catch (ArgumentException) { due = new DateTimeOffset(target.AddHours(1), localNow.Offset); }
        return (due.UtcDateTime - Epoch).TotalSeconds;
    }

    /// <summary>
    /// At launch: when a reminder fell due while the game was closed, the launch counts as opened from
    /// the latest such one and pays its bonus, once. The payment is stored, together with the schedule
    /// being gone, before anyone is told, so a kill at any moment neither pays twice nor loses it.
    /// </summary>
    public ComebackBonus? ClaimComeback()
    {
        var now = Now;
        Kind? best = null;
        string? callback = null;
        double bestDue = double.NegativeInfinity;
        foreach (var (kind, cb, due) in ReadSchedule())
        {
            if (kind.Bonus <= 0 || due > now || due < bestDue) continue;
            best = kind;
            callback = cb;
            bestDue = due;
        }
        if (best == null || callback == null) return null;
        if (callback == lastLaunchNotifyId || callback == lastPaid.Read())
        {
            Cancel();
            return null;
        }
        Log.Info("### callback data: " + callback + " lastLaunchNotifyId: " + lastLaunchNotifyId);
        lastLaunchNotifyId = callback;
        lastPaid.Set(callback);
        settings.DeleteKey(SCHEDULE_KEY);
        delivered.Clear();
        nextDue = double.PositiveInfinity;
        // Adding stars saves the store: the mark and the stars land in one write.
        AddStars?.Invoke(best.Bonus);
        comebackPaid.Save();
        return new ComebackBonus(best.Days, best.Bonus, callback);
    }

    /// <summary>While in the background: shows each scheduled notification whose time has come, once.</summary>
    public void Poll()
    {
        if (Now < nextDue) return;
        var now = Now;
        double next = double.PositiveInfinity;
        foreach (var (kind, cb, due) in ReadSchedule())
        {
            if (delivered.Contains(cb)) continue;
            if (due > now) { next = Math.Min(next, due); continue; }
            delivered.Add(cb);
            try { delivery.Show(text(kind.TitleKey), text(kind.DescKey)); }
            catch (Exception e) { Log.Warning("[LocalPushManager] a notification could not be shown: " + e.Message); }
        }
        nextDue = next;
    }

    /// <summary>
    /// Reads the stored schedule. An entry of no known kind is dropped; a due time that is not a
    /// number, is negative or lies further ahead than its kind ever schedules counts as due that far
    /// from now (logged), so a damaged save never keeps a reminder away for longer.
    /// </summary>
    private List<(Kind Kind, string CallbackText, double Due)> ReadSchedule()
    {
        var list = new List<(Kind, string, double)>();
        var stored = schedule.Read();
        if (stored.Length == 0) return list;
        Dictionary<string, string> table;
        try { table = JsonTables.DictStringFromJson(stored); }
        catch (Exception e)
        {
            Log.Warning("[LocalPushManager] the stored schedule cannot be read (" + e.Message + "); it is dropped");
            settings.DeleteKey(SCHEDULE_KEY);
            return list;
        }
        var now = Now;
        Dictionary<string, string>? repaired = null;
        foreach (var (cb, value) in table)
        {
            var kind = KindOf(cb);
            if (kind == null)
            {
                Log.Warning("[LocalPushManager] unknown scheduled notification '" + cb + "' dropped");
                repaired ??= new Dictionary<string, string>(table);
                repaired.Remove(cb);
                continue;
            }
            double before = double.NaN;
            bool sound = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out before);
            double limit = now + kind.MaxDelay;
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var due) || !double.IsFinite(due) || due < 0)
            {
                Log.Warning("[LocalPushManager] due time '" + value + "' of " + cb + " is not a time; taken as " + kind.MaxDelay + " s from now");
                due = limit;
            }
            else if (due > limit)
            {
                Log.Warning("[LocalPushManager] due time of " + cb + " lies too far ahead; taken as " + kind.MaxDelay + " s from now");
                due = limit;
            }
            if (!sound || due != before)
            {
                // Stored as mended, so the time no longer slides along with every reading.
                repaired ??= new Dictionary<string, string>(table);
                repaired[cb] = Stamp(due);
            }
            list.Add((kind, cb, due));
        }
        if (repaired != null)
        {
            schedule.Set(JsonTables.DictStringToJson(repaired));
        }
        return list;
    }

    private static Kind? KindOf(string callback)
    {
        // Longest prefix first is not needed: no prefix starts another.
        foreach (var kind in Kinds)
            if (callback.StartsWith(kind.Prefix, StringComparison.Ordinal)) return kind;
        return null;
    }

    private static double EarliestDue(Dictionary<string, string> table)
    {
        double min = double.PositiveInfinity;
        foreach (var v in table.Values)
            if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) min = Math.Min(min, d);
        return min;
    }

    private static string Stamp(double seconds) => seconds.ToString("R", CultureInfo.InvariantCulture);
}
