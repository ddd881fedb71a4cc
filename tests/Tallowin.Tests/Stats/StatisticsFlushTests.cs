/*
 * Pays stars from a gift or a mission, then relaunches the game from the store copy taken at each
 * flush of that payment. In each copy, the balance and the earned stars must have grown by the
 * same amount since before the payment.
 */
using Tallowin.Features.Stats;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Gift;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Missions;

namespace Tallowin.Tests.Stats;

/// <summary>Stars paid outside a move: a kill at any flush of the payment finds the balance and the mode's statistics agreeing.</summary>
public class StatisticsFlushTests
{
    public static TheoryData<string> Payments => new() { "gift", "mission" };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_kill_at_any_flush_of_a_payment_leaves_the_statistics_and_the_balance_agreeing(string payment)
    {
        var store = new Tallowin.Tests.Gift.FlushRecordingStore();
        int stars;
        long earned;
        // Shared by the payment and the relaunches, so that no time appears to pass between them.
        var clock = new Tallowin.Tests.Support.TestClock(GiftRig.Start);
        if (payment == "gift")
        {
            MenuRig.AtTheMenu().CopyTo(store);
            using var g = new GiftRig(store, sharedClock: clock);
            (stars, earned) = (g.Stars, Stored(store).StarsEarned);
            g.OpenBox();
            // Drops the flushes made by opening the box; only those of the payment are to be
            // relaunched.
            store.Flushes.Clear();
            g.Press(g.Window.GetButton);
            g.Rig.Settle();
            Assert.Equal(stars + 30, g.Stars);
        }
        else
        {
            MissionsRig.Profile(mission: MissionsRig.Stored(7, 4), store: store);
            using var rig = new MenuRig(store);
            (stars, earned) = (rig.Profile.Stars, Stored(store).StarsEarned);
            rig.Press(rig.Badge().InnerRect);
            store.Flushes.Clear();
            rig.Press(rig.Window().RewardButton);
            Assert.Equal(stars + 10, rig.Profile.Stars);
        }
        Assert.NotEmpty(store.Flushes);
        foreach (var disk in store.Flushes)
        {
            using var again = new GiftRig(disk, sharedClock: clock);
            // Gains are compared, not totals: for the gift, 0 and 0 or 30 and 30 agree, while 30
            // and 0 would be a payment only half saved.
            Assert.Equal(again.Stars - stars, Stored(disk).StarsEarned - earned);
        }
    }

    private static ModeStats Stored(MemorySettingsStore store) => new RunStatistics(store).For(GameMode.m4x4);
}
