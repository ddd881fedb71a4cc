using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Economy;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// The device clock was a month ahead when the last undo step went, then was put right. The stored
/// use time now lies in the future; the refill must still come four hours after the correction,
/// not a month and four hours later, whether the game kept running or was started again.
/// </summary>
public class ClockCorrectionFaultTests
{
    private static readonly DateTime RealNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private const double MonthAhead = 720 * 3600;

    private const string Board = """
        8 16 32 64 128
        4 2 8 4 2
        4 2 8 16 2
        4 2 16 2 32
        2 2 4 4 4
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_undo_refill_waits_at_most_four_hours_after_a_clock_that_was_ahead_is_corrected(bool restarted)
    {
        var clock = new TestClock(RealNow.AddSeconds(MonthAhead));
        var store = new MemorySettingsStore();
        var h = EconomyBoot.Boot(store: store, clock: clock);
        try
        {
            h.LoadBoard(Board);
            for (int i = 0; i < UndoManager.MAX_UNDO_COUNT; i++)
            {
                h.Drag((0, 0), (1, 0));
                h.Settle();
                h.UndoButton().Press();
                h.Settle();
            }
            Assert.Equal(0, h.Profile.Undo.Count);

            clock.Now = RealNow;
            if (restarted)
            {
                h.Dispose();
                h = new GameHarness(store, clock: clock);
            }
            h.Advance(1.05f);
            Assert.Equal(0, h.Profile.Undo.Count);
            Assert.InRange(h.Profile.Undo.SecondsLeft, 0, UndoManager.respawnUndo);

            clock.Forward(UndoManager.respawnUndo);
            h.Advance(1.05f);
            Assert.Equal(UndoManager.MAX_UNDO_COUNT, h.Profile.Undo.Count);
        }
        finally { h.Dispose(); }
    }

    [Fact]
    public void A_gift_time_stored_in_the_future_reads_as_now()
    {
        var clock = new TestClock(RealNow);
        var store = new MemorySettingsStore();
        var now = TimeStamps.Now(clock);
        store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, TimeStamps.ToText(now + MonthAhead));
        using var h = new GameHarness(store, clock: clock);
        Assert.Equal(now, h.Profile.DailyBonusLastUse);
    }
}
