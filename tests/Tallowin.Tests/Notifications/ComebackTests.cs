/*
 * Checks the reminders stored when a player leaves, the stars paid on return, and how both survive
 * kills and damaged data. Most tests run the game through Launch; two build a LocalPushManager
 * directly, to see what it claims or delivers. State passes from one launch to the next in the
 * settings store: SCHEDULE_KEY holds due times by reminder, and LAST_PAID_KEY marks the one
 * already paid. The usual path is to leave, move the TestClock forward, return, and then compare
 * the stars and those two keys.
 */
using System.Globalization;
using Tallowin.Features.Notifications;
using Tallowin.Platform;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Notifications;

/// <summary>The notifications a player who leaves gets, and the bonus for coming back after a reminder fell due.</summary>
public sealed class ComebackTests
{
    private const double Day = 86400;

    /// <summary>
    /// Unix seconds, the unit of the stored due times. Subtracting DateTimes ignores their Kind, so
    /// the argument must already be in UTC.
    /// </summary>
    private static double Stamp(DateTime utc) => (utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// A missing key reads as an empty schedule, so callers can compare keys without a separate
    /// check.
    /// </summary>
    private static Dictionary<string, string> Schedule(MemorySettingsStore store) =>
        store.HasKey(LocalPushManager.SCHEDULE_KEY)
            ? JsonTables.DictStringFromJson(store.GetString(LocalPushManager.SCHEDULE_KEY))
            : new Dictionary<string, string>();

    /// <summary>
    /// Starts a new game on the store. Calling it again with the same store and clock, after
    /// disposing the first rig, acts as a restart.
    /// </summary>
    private static ScreenRig Launch(MemorySettingsStore store, TestClock clock)
    {
        var rig = new ScreenRig(store, standIns: false, clock: clock);
        rig.Settle();
        return rig;
    }

    /// <summary>
    /// No gift (null) and a gift 120 seconds away both leave out notifyGift; one 600 seconds away
    /// is far enough to be scheduled.
    /// </summary>
    public static TheoryData<double?, string[]> GiftCases => new()
    {
        { null, new[] { "notifyOn3Day", "notifyOn7Day", "notifyOn15Day" } },
        { 120, new[] { "notifyOn3Day", "notifyOn7Day", "notifyOn15Day" } },
        { 600, new[] { "notifyGift", "notifyOn3Day", "notifyOn7Day", "notifyOn15Day" } },
    };

    [Theory]
    [MemberData(nameof(GiftCases))]
    public void Leaving_stores_the_reminders_at_their_local_hours_and_the_gift_when_it_is_far_enough(double? giftSeconds, string[] kinds)
    {
        var store = MenuRig.AtTheMenu();
        var clock = new TestClock();
        using var rig = Launch(store, clock);
        rig.Game.Notifications.GiftRemainSeconds = () => giftSeconds;
        var now = Stamp(clock.Now);
        var nowText = now.ToString("R", CultureInfo.InvariantCulture);

        rig.Engine.SetApplicationPaused(true);

        var stored = Schedule(store);
        // Each key is the kind followed by the moment of leaving, written in round-trip form so
        // that it matches exactly. Both sides are sorted because the order of the dictionary does
        // not matter.
        Assert.Equal(kinds.Select(k => k + nowText).OrderBy(k => k), stored.Keys.OrderBy(k => k));
        var start = TestClock.DefaultStart.Date;
        var expected = new Dictionary<string, double>
        {
            ["notifyGift"] = now + (giftSeconds ?? 0),
            ["notifyOn3Day"] = Stamp(start.AddDays(3).AddHours(11)),
            ["notifyOn7Day"] = Stamp(start.AddDays(7).AddHours(13)),
            ["notifyOn15Day"] = Stamp(start.AddDays(15).AddHours(15)),
        };
        foreach (var kind in kinds)
            Assert.Equal(expected[kind], double.Parse(stored[kind + nowText], CultureInfo.InvariantCulture));

        // Coming back cancels the whole schedule and pays nothing.
        int stars = rig.Game.Profile.Stars;
        // In the 600 second case this reaches the gift's due time, and the return must still pay
        // nothing: a gift reminder carries no comeback bonus.
        clock.Forward(600);
        rig.Engine.SetApplicationPaused(false);
        Assert.False(store.HasKey(LocalPushManager.SCHEDULE_KEY));
        Assert.Equal(stars, rig.Game.Profile.Stars);
    }

    /// <summary>
    /// After 8 days the 3 day and 7 day reminders are both past and the 15 day one is not. Only the
    /// later of the two pays, so the stars rise by 200 and not by 300.
    /// </summary>
    [Fact]
    public void Coming_back_after_8_days_pays_the_week_reminder_once_with_a_message_saying_why_even_across_restarts()
    {
        var store = MenuRig.AtTheMenu();
        var clock = new TestClock();
        int stars;
        using (var first = Launch(store, clock))
        {
            stars = first.Game.Profile.Stars;
            first.Game.OnExit();
            first.Game.Save();
        }
        clock.Forward(8 * Day);

        using (var back = Launch(store, clock))
        {
            // Stored before anything is shown: the stars and the mark of the paid reminder, the schedule gone.
            Assert.Equal(stars + 200, back.Game.Profile.Stars);
            // CallbackText is copied from the actual bonus, so this compares just the 7 days and
            // the 200 stars; the wording is checked in the popup below.
            Assert.Equal(new ComebackBonus(7, 200, back.Game.LaunchBonus!.Value.CallbackText), back.Game.LaunchBonus);
            Assert.StartsWith("notifyOn7Day", store.GetString(LocalPushManager.LAST_PAID_KEY));
            Assert.False(store.HasKey(LocalPushManager.SCHEDULE_KEY));
            back.Advance(TallowinGame.ComebackMessageDelay);
            Assert.True(back.UI.MessagePopupWindow.IsUp);
            Assert.Contains("200", back.UI.MessagePopupWindow.Message);
            Assert.Contains("week", back.UI.MessagePopupWindow.Message);
        }

        using (var again = Launch(store, clock))
        {
            Assert.Equal(stars + 200, again.Game.Profile.Stars);
            Assert.Null(again.Game.LaunchBonus);
        }
    }

    /// <summary>
    /// The process stays alive here, so the bonus has to be claimed on resuming and not at launch.
    /// Four days put the 3 day reminder (11:00 on day 3) in the past, whatever hour the clock
    /// started at.
    /// </summary>
    [Fact]
    public void Coming_back_to_a_game_left_minimised_past_a_reminder_pays_its_bonus_once_with_the_message()
    {
        var store = MenuRig.AtTheMenu();
        var clock = new TestClock();
        using var rig = Launch(store, clock);
        int stars = rig.Game.Profile.Stars;
        rig.Engine.SetApplicationPaused(true);
        clock.Forward(4 * Day);
        rig.Advance(1.5f);

        rig.Engine.SetApplicationPaused(false);
        rig.Advance(0.5f);

        Assert.Equal(stars + 100, rig.Game.Profile.Stars);
        Assert.StartsWith("notifyOn3Day", store.GetString(LocalPushManager.LAST_PAID_KEY));
        Assert.False(store.HasKey(LocalPushManager.SCHEDULE_KEY));
        Assert.True(rig.UI.MessagePopupWindow.IsUp);
        Assert.Contains("100", rig.UI.MessagePopupWindow.Message);

        // Away and back again at once: nothing new fell due, nothing more is paid.
        rig.Engine.SetApplicationPaused(true);
        rig.Advance(1.5f);
        rig.Engine.SetApplicationPaused(false);
        rig.Advance(0.5f);
        Assert.Equal(stars + 100, rig.Game.Profile.Stars);
    }

    /// <summary>Keeps a copy of what each flush wrote: what a kill right after that flush leaves.</summary>
    private sealed class FlushRecordingStore : MemorySettingsStore
    {
        /// <summary>
        /// Holds copies, since the live store goes on changing after a flush.
        /// </summary>
        public readonly List<MemorySettingsStore> Flushes = new();
        protected override void WriteOut()
        {
            Flushes.Add(Copy(this));
        }
    }

    /// <summary>
    /// Reaches the store's non-public dictionaries by field name, so renaming one of those fields
    /// breaks this at run time and not at compile time. Writing into them directly bypasses the
    /// setters and so triggers no flush: a FlushRecordingStore passed as the target starts with its
    /// list empty.
    /// </summary>
    private static MemorySettingsStore Copy(MemorySettingsStore from, MemorySettingsStore? to = null)
    {
        to ??= new MemorySettingsStore();
        foreach (var name in new[] { "ints", "floats", "strings" })
        {
            var field = typeof(MemorySettingsStore).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var source = (System.Collections.IDictionary)field.GetValue(from)!;
            var target = (System.Collections.IDictionary)field.GetValue(to)!;
            foreach (System.Collections.DictionaryEntry e in source) target[e.Key] = e.Value;
        }
        return to;
    }

    /// <summary>
    /// After 16 days all three day reminders are past, and only the largest bonus, 250, is due. A
    /// launch from any save must end at stars + 250, whether that launch pays it or finds it
    /// already paid.
    /// </summary>
    [Fact]
    public void A_kill_at_any_flush_of_the_comeback_launch_neither_pays_twice_nor_loses_the_bonus()
    {
        var store = MenuRig.AtTheMenu();
        var clock = new TestClock();
        int stars;
        using (var first = Launch(store, clock)) { stars = first.Game.Profile.Stars; first.Game.OnExit(); }
        clock.Forward(16 * Day);

        var recording = (FlushRecordingStore)Copy(store, new FlushRecordingStore());
        // The first save is the state before the comeback launch, as if the kill came ahead of any
        // flush.
        var saves = new List<MemorySettingsStore> { Copy(store) };
        using (var back = Launch(recording, clock)) Assert.Equal(250, back.Game.LaunchBonus?.Stars);
        saves.AddRange(recording.Flushes);

        foreach (var left in saves)
        {
            using var next = Launch(left, clock);
            Assert.Equal(stars + 250, next.Game.Profile.Stars);
        }
    }

    /// <summary>
    /// Text that is no number, values that are not finite, and finite ones out of range. Taken as
    /// it stands, -5 would be long overdue and pay at once, while a huge value would never fall
    /// due.
    /// </summary>
    public static TheoryData<string> BadTimes => new() { "abc", "", "-5", "NaN", "Infinity", "1e300", "4102444800" };

    [Theory]
    [MemberData(nameof(BadTimes))]
    public void A_damaged_due_time_never_crashes_pays_nothing_and_never_keeps_a_reminder_away_past_its_cooldown(string value)
    {
        var store = new MemorySettingsStore();
        var clock = new TestClock();
        // The second entry matches no known kind and must be dropped, which is why a single
        // scheduled entry is expected below.
        store.SetString(LocalPushManager.SCHEDULE_KEY, JsonTables.DictStringToJson(new Dictionary<string, string>
        {
            ["notifyOn15Day1"] = value,
            ["somethingElse1"] = "1",
        }));
        using var log = new LogCapture();
        var paid = 0;
        var manager = new LocalPushManager(store, clock, k => k, new NoNotificationDelivery()) { AddStars = n => paid += n };
        var now = Stamp(clock.Now);

        var entry = Assert.Single(manager.Scheduled);
        Assert.Same(LocalPushManager.Days15, entry.Kind);
        Assert.InRange(entry.Due, now, now + LocalPushManager.Days15.MaxDelay);
        Assert.Null(manager.ClaimComeback());
        Assert.Equal(0, paid);
        Assert.True(log.Any("[LocalPushManager]"));

        // Once its cooldown has passed it is due like any other.
        clock.Forward(LocalPushManager.Days15.MaxDelay);
        // The repaired due time lies at most MaxDelay ahead, so moving the clock by that much
        // makes it due wherever in the range it fell.
        Assert.Equal(250, manager.ClaimComeback()?.Stars);
        Assert.Equal(250, paid);
        Assert.Null(manager.ClaimComeback());
    }

    [Fact]
    public void A_launch_over_a_damaged_schedule_boots_and_pays_nothing()
    {
        var store = MenuRig.AtTheMenu();
        store.SetString(LocalPushManager.SCHEDULE_KEY, "{not json");
        using var rig = Launch(store, new TestClock());
        Assert.Null(rig.Game.LaunchBonus);
        Assert.False(store.HasKey(LocalPushManager.SCHEDULE_KEY));
    }

    private sealed class Recorder : INotificationDelivery
    {
        public readonly List<string> Shown = new();
        public void Show(string title, string message) => Shown.Add(title + " | " + message);
    }

    [Fact]
    public void In_the_background_each_notification_that_falls_due_is_shown_once_in_the_current_language()
    {
        var store = new MemorySettingsStore();
        var clock = new TestClock();
        var delivery = new Recorder();
        // The translator wraps each key in angle brackets, so the expected texts prove that title
        // and message went through it.
        var manager = new LocalPushManager(store, clock, k => "<" + k + ">", delivery) { GiftRemainSeconds = () => 3600 };
        manager.Start();
        manager.OnApplicationPause(true);

        manager.Poll();
        Assert.Empty(delivery.Shown);
        clock.Forward(3601);
        manager.Poll();
        manager.Poll();
        Assert.Equal(new[] { "<NotificationGiftTitle> | <NotificationGiftDesc>" }, delivery.Shown);
        // Together with the 3601 seconds above, a clock that started at 10:00 now stands at
        // 11:00:01 on day 3, just past the 11:00 reminder. An earlier start would leave it not yet
        // due.
        clock.Forward(3 * Day);
        manager.Poll();
        Assert.Equal("<Notification3DaysNotPlayingTitle> | <Notification3DaysNotPlayingDesc>", delivery.Shown[^1]);
        Assert.Equal(2, delivery.Shown.Count);
    }
}
