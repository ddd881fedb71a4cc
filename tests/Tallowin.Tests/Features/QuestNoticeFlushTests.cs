/*
 * Counts the store flushes made by the daily quest and by the return notices, and checks what each
 * carries. Quest() and Notices() start a manager on the shared recording store and then clear the
 * record, so that only later actions count. Both managers pay through Pay, which saves the store
 * as a real balance would; a payment therefore shows as that flush followed by the manager's own.
 * The closing facts check that the first of the two already marks the reward as taken.
 */
using Tallowin.Features.Notifications;
using Tallowin.Features.Quest;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Tests.Support;
using FlushRecordingStore = Tallowin.Tests.Settings.FlushRecordingStore;

namespace Tallowin.Tests.Features;

/// <summary>
/// When the daily quest's and the notices' writes reach the disk: the ones that pay stars flush once
/// more after the balance's own flush, the rest once per change.
/// </summary>
public class QuestNoticeFlushTests
{
    private const double Day = 86400;
    private readonly FlushRecordingStore store = new();
    private readonly List<int> paid = new();
    private readonly TestClock clock = new();
    /// <summary>
    /// A fixed time for the quest, so its word cannot expire during a test. The notices use the
    /// movable clock instead.
    /// </summary>
    private readonly double now = 1e9;

    // The balance flushes itself as it is paid, as the profile's does.
    private void Pay(int stars)
    {
        // The stars are noted before the save, so paid tells how often and how much, while the
        // store tells what was on disk at that moment.
        paid.Add(stars);
        store.Save();
    }

    /// <summary>
    /// Use this when the start itself should not count, and StartedQuest when its flushes are the
    /// thing measured.
    /// </summary>
    private DailyQuestManager Quest()
    {
        var q = StartedQuest();
        store.Flushed.Clear();
        return q;
    }

    private DailyQuestManager StartedQuest()
    {
        // The fixed seed makes the choice of word repeatable. Every call shares the same store, so
        // a second manager reads what the first one left.
        var q = new DailyQuestManager(store, new RandomSource(1), () => now, () => LangCode.English) { AddStars = Pay };
        q.Start(new Scheduler(new GameClock()));
        return q;
    }

    /// <summary>
    /// The state ends the loop, not a letter count, so it works for a word of any length; it relies
    /// on the last letter moving the state on from InProgress.
    /// </summary>
    private static void OpenAll(DailyQuestManager q)
    {
        while (q.State == DailyQuestState.InProgress) q.OpenLetter();
    }

    private LocalPushManager Notices()
    {
        // The text lookup returns the key itself and the delivery is the no-notification one, so
        // no translations or system notices are involved.
        var n = new LocalPushManager(store, clock, k => k, new NoNotificationDelivery()) { AddStars = Pay, GiftRemainSeconds = () => 3600 };
        n.Start();
        store.Flushed.Clear();
        return n;
    }

    /// <summary>Action → flushes it makes, and a key the last flush carries (or, after '!', lacks).</summary>
    public static TheoryData<string, int, string?> Writes => new()
    {
        { "quest letter", 1, DailyQuestManager.KeyWordStatus },
        { "quest word done", 1, DailyQuestManager.KeyWordStatus },
        { "quest paid", 2, DailyQuestManager.KeyOpenedWordTime },
        { "quest paid too early", 0, null },
        { "quest new word", 1, DailyQuestManager.KeyCurrentWord },
        { "quest read back", 1, DailyQuestManager.KeyCurrentWord },
        { "notices started", 0, null },
        { "notices scheduled", 1, LocalPushManager.SCHEDULE_KEY },
        { "notices scheduled again", 2, LocalPushManager.SCHEDULE_KEY },
        { "notices cancelled", 1, "!" + LocalPushManager.SCHEDULE_KEY },
        { "notices cancelled with none", 0, null },
        { "comeback paid", 2, LocalPushManager.LAST_PAID_KEY },
        { "comeback nothing due", 0, null },
        { "schedule mended", 1, LocalPushManager.SCHEDULE_KEY },
    };

    /// <summary>
    /// An action needs a row in Writes and a case here, or the switch throws. Setup steps inside a
    /// case are followed by a Clear so that only the last call is counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_flushes_at_its_own_point(string write, int flushes, string? key)
    {
        switch (write)
        {
            case "quest letter": Quest().OpenLetter(); break;
            // Stops one letter short, for example at four of a five-letter word, so that the call
            // after the Clear is the one that completes it.
            case "quest word done": { var q = Quest(); while (q.GetOpenLettersCount() < q.CurrentWord.Length - 1) q.OpenLetter(); store.Flushed.Clear(); q.OpenLetter(); break; }
            case "quest paid": { var q = Quest(); OpenAll(q); store.Flushed.Clear(); q.GetReward(); break; }
            case "quest paid too early": Quest().GetReward(); break;
            case "quest new word": Quest().GenerateNewWord(DailyQuestManager.GenerateType.Time); break;
            // Starts a second manager on the saved quest. StartedQuest is used because Quest()
            // would clear the flush being counted.
            case "quest read back": { Quest().OpenLetter(); store.Flushed.Clear(); StartedQuest(); break; }
            case "notices started": Notices(); break;
            case "notices scheduled": Notices().OnApplicationPause(true); break;
            case "notices scheduled again": { var n = Notices(); n.OnApplicationPause(true); store.Flushed.Clear(); n.Schedule(); break; }
            case "notices cancelled": { var n = Notices(); n.OnApplicationPause(true); store.Flushed.Clear(); n.OnApplicationPause(false); break; }
            case "notices cancelled with none": Notices().OnApplicationPause(false); break;
            // Sixteen days pass between the pause and the claim, enough for a bonus to be due. The
            // next case claims with no time passed and gets null.
            case "comeback paid": { var n = Notices(); n.OnApplicationPause(true); clock.Forward(16 * Day); store.Flushed.Clear(); Assert.NotNull(n.ClaimComeback()); break; }
            case "comeback nothing due": { var n = Notices(); n.OnApplicationPause(true); store.Flushed.Clear(); Assert.Null(n.ClaimComeback()); break; }
            // The entry's value "x" is not a proper schedule record. Notices() clears the record
            // after Start, so the one flush counted here comes from reading Scheduled.
            case "schedule mended":
                store.SetString(LocalPushManager.SCHEDULE_KEY, JsonTables.DictStringToJson(new Dictionary<string, string> { ["notifyOn15Day1"] = "x" }));
                Assert.Single(Notices().Scheduled);
                break;
            default: throw new ArgumentException(write);
        }
        Assert.Equal(flushes, store.Flushed.Count);
        if (key == null) return;
        // The leading '!' is cut off with key[1..] before the lookup; the cancelled schedule must
        // be gone from the flush, not just changed.
        if (key.StartsWith('!')) Assert.False(store.Last.HasKey(key[1..]), key);
        else Assert.True(store.Last.HasKey(key), key);
    }

    [Fact]
    public void A_paid_word_is_on_disk_as_collected_when_the_stars_flush()
    {
        var q = Quest();
        OpenAll(q);
        store.Flushed.Clear();
        q.GetReward();
        // Comparing the whole list proves one single payment of the right size.
        Assert.Equal(new[] { DailyQuestManager.bonusStars }, paid);
        // Flush 0 is the one from Pay and flush 1 the quest's own. The same opened time in both
        // means the word was marked before the stars were handed out, so a crash in between cannot
        // pay it twice.
        Assert.Equal(store.Flushed[1].GetString(DailyQuestManager.KeyOpenedWordTime), store.Flushed[0].GetString(DailyQuestManager.KeyOpenedWordTime));
        Assert.NotEqual("0", store.Flushed[0].GetString(DailyQuestManager.KeyOpenedWordTime));
    }

    [Fact]
    public void A_paid_comeback_is_on_disk_with_its_mark_and_without_the_schedule_when_the_stars_flush()
    {
        var n = Notices();
        n.OnApplicationPause(true);
        clock.Forward(16 * Day);
        store.Flushed.Clear();
        var bonus = n.ClaimComeback();
        Assert.NotNull(bonus);
        // The paid mark must already be in flush 0, the balance's own, with the schedule removed;
        // written any later, a crash could leave a bonus that is paid but still claimable.
        Assert.Equal(bonus!.Value.CallbackText, store.Flushed[0].GetString(LocalPushManager.LAST_PAID_KEY));
        Assert.False(store.Flushed[0].HasKey(LocalPushManager.SCHEDULE_KEY));
        // The claim used up the schedule, so asking again at the same time gives nothing.
        Assert.Null(n.ClaimComeback());
    }
}
