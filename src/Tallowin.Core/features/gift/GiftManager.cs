using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Gift;

/// <summary>What the gift needs from the clock and the profile; the root fills it in.</summary>
public interface IGiftHost
{
    /// <summary>The wall clock as a time stamp.</summary>
    double Now { get; }
    /// <summary>A stored stamp as it must be read: one in the future counts as now.</summary>
    double NotLaterThanNow(double stamp, double now);
    /// <summary>"hh:mm:ss" of a count of seconds.</summary>
    string FormatTimeWithHours(double seconds);
    /// <summary>When the daily bonus gift was last taken.</summary>
    double DailyBonusLastUse { get; }
    /// <summary>Writes the daily bonus record; the next flush carries it.</summary>
    void StoreDailyBonusUse(double stamp);
    /// <summary>Adds to the balance, writes it and flushes the store.</summary>
    void AddStars(int stars);
}

/// <summary>
/// The gift box: 30 stars every 12 hours (50 after a video), and a daily bonus gift served by the
/// same box when the 12-hour one is not ready. Keeps the timers and pays out. The key below is the
/// save format: never rename it.
/// </summary>
public sealed class GiftManager
{
    public const string KeyGiftUseTime = "GIFT_USE_TIME";
    public const int firstGiftStars = 30;
    public const int secondGiftStars = 20;
    public const double сooldown = 43200;
    public const double DailyBonusCooldown = 86400;
    public const float TickSeconds = 1f;

    private readonly ISettingsStore settings;
    private readonly IGiftHost host;
    private double lastUse;
    private int receivedStars = firstGiftStars;
    private bool isAvailable;
    private long shownSeconds = -1;
    private string printTime = "";
    private Handle? tick;

    public GiftManager(ISettingsStore settings, IGiftHost host)
    {
        this.settings = settings;
        this.host = host;
        Updates = new Bindable<GiftManager>(this);
    }

    /// <summary>Told once a tick and after every use; a node binds to it for as long as it is shown.</summary>
    public Bindable<GiftManager> Updates { get; }

    /// <summary>After every use.</summary>
    public event Action? OnUsedGift;

    public int ReceivedStars => receivedStars;

    /// <summary>The 12-hour gift is ready.</summary>
    public bool IsTwelveHourGiftReady => isAvailable;

    public bool IsDailyBonusReady => host.Now > host.DailyBonusLastUse + DailyBonusCooldown;

    /// <summary>Either gift is ready.</summary>
    public bool IsAvailable => isAvailable || IsDailyBonusReady;

    /// <summary>Calls back, for as long as the node lives, each time the gift becomes available or stops being so.</summary>
    public void WhenAvailabilityChanges(Node owner, Action changed)
    {
        bool? shown = null;
        Updates.Bind(owner, g =>
        {
            if (shown == g.IsAvailable) return;
            shown = g.IsAvailable;
            changed();
        });
    }

    /// <summary>Seconds until the 12-hour gift; negative once it is ready, never above the cooldown.</summary>
    public double RemainSeconds => сooldown - (host.Now - lastUse);

    /// <summary>The time left as "hh:mm:ss"; made again only when the whole second changes.</summary>
    public string PrintTime
    {
        get
        {
            var remain = RemainSeconds;
            long whole = remain > 0 ? (long)remain : 0;
            if (whole != shownSeconds)
            {
                shownSeconds = whole;
                printTime = host.FormatTimeWithHours(remain);
            }
            return printTime;
        }
    }

    /// <summary>Reads the stored use time (a new player finds the gift ready) and starts the tick.</summary>
    public void Start(Scheduler scheduler)
    {
        var now = host.Now;
        var fresh = now - сooldown - 10;
        var text = settings.GetString(KeyGiftUseTime, "null");
        if (text == "null") lastUse = fresh;
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out lastUse) || !double.IsFinite(lastUse) || lastUse < 0)
        {
            Log.Warning("[GiftManager] unreadable " + KeyGiftUseTime + " '" + text + "'; the gift is ready");
            lastUse = fresh;
        }
        ClampToNow(now);
        settings.SetString(KeyGiftUseTime, StampText(lastUse));
        isAvailable = now - lastUse > сooldown;
        tick?.Stop();
        tick = scheduler.Repeat(TickSeconds, Tick, realTime: true, owner: this);
    }

    /// <summary>Once a second: a clock set back never stretches a wait beyond its cooldown.</summary>
    public void Tick()
    {
        var now = host.Now;
        if (ClampToNow(now)) settings.SetString(KeyGiftUseTime, StampText(lastUse));
        isAvailable = now - lastUse > сooldown;
        Updates.Set(this);
    }

    // Stamps from a clock that was ahead count as now, so the wait is at most one cooldown from here.
    private bool ClampToNow(double now)
    {
        bool changed = false;
        var clamped = host.NotLaterThanNow(lastUse, now);
        if (clamped != lastUse)
        {
            Log.Warning("[GiftManager] " + KeyGiftUseTime + " lies in the future; counted from now");
            lastUse = clamped;
            changed = true;
        }
        var bonus = host.DailyBonusLastUse;
        var bonusClamped = host.NotLaterThanNow(bonus, now);
        if (bonusClamped != bonus)
        {
            Log.Warning("[GiftManager] the daily bonus record lies in the future; counted from now");
            host.StoreDailyBonusUse(bonusClamped);
            changed = true;
        }
        return changed;
    }

    /// <summary>The video raises the next use to 50 stars, in memory only.</summary>
    public void Reward() => receivedStars = firstGiftStars + secondGiftStars;

    /// <summary>
    /// Pays the gift that is ready, the 12-hour one first. The use is written before the stars, and
    /// the stars' flush carries both, so a kill never pays one gift twice. Nothing ready pays nothing.
    /// </summary>
    public bool Use()
    {
        var now = host.Now;
        ClampToNow(now);
        isAvailable = now - lastUse > сooldown;
        if (isAvailable)
        {
            lastUse = now;
            settings.SetString(KeyGiftUseTime, StampText(lastUse));
            isAvailable = false;
        }
        else if (IsDailyBonusReady) host.StoreDailyBonusUse(now);
        else
        {
            Log.Warning("[GiftManager] a use with no gift ready was refused");
            return false;
        }
        var paid = receivedStars;
        receivedStars = firstGiftStars;
        host.AddStars(paid);
        OnUsedGift?.Invoke();
        Updates.Set(this);
        return true;
    }

    private static string StampText(double stamp) => stamp.ToString("R", CultureInfo.InvariantCulture);
}
