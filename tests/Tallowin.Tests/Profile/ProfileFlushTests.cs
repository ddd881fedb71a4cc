/*
 * Counts how often profile writes are flushed and looks at what each flush contained.
 * FlushRecordingStore takes a snapshot at every flush, and Rig builds a loaded profile on it with
 * the encrypted store layered over the same plain one, so flushes from both end up in one list.
 * Writes pairs each kind of write with its expected count, and the theory performs it and
 * compares. The remaining tests open the snapshots to see which waiting values went out together.
 */
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Profile;

/// <summary>
/// Which profile writes reach the disk, and when: a crash test kills the game at every flush, so a
/// flush gained or lost changes what a player finds after a crash.
/// </summary>
public class ProfileFlushTests
{
    /// <summary>Keeps a copy of what was in the store at each flush.</summary>
    private sealed class FlushRecordingStore : MemorySettingsStore
    {
        public readonly List<MemorySettingsStore> Flushed = new();

        protected override void WriteOut()
        {
            // A separate copy is needed because the live store keeps changing; holding a reference
            // would show later values in earlier flushes.
            var copy = new MemorySettingsStore();
            CopyTo(copy);
            Flushed.Add(copy);
        }
    }

    private sealed class Rig
    {
        public readonly FlushRecordingStore Plain = new();
        public readonly EncryptedSettingsStore Secret;
        public readonly TestClock Clock = new();
        public readonly PlayerProfile Profile;
        public readonly Scheduler Scheduler = new Engine().Scheduler;

        /// <summary>
        /// The order matters: the encrypted store wraps Plain, the profile needs both, and undo is
        /// started on a loaded profile. Loading flushes by itself, so the list is cleared last and
        /// tests count only their own writes.
        /// </summary>
        public Rig()
        {
            Secret = new EncryptedSettingsStore(Plain, GameHarness.FixedKey);
            Profile = new PlayerProfile(Plain, Secret, Clock);
            Profile.Start();
            Profile.Undo.Start(Scheduler);
            Plain.Flushed.Clear();
        }

        /// <summary>
        /// What a crash right now would leave behind. It throws if nothing has been flushed since
        /// the rig was built.
        /// </summary>
        public MemorySettingsStore Last => Plain.Flushed[^1];
    }

    /// <summary>
    /// A count of 0 means the value waits in the store for some later flush. A new best gives 2,
    /// because saving it writes both the score table and the number table. Setting the start count
    /// waits, whereas CommitStartCount flushes at once.
    /// </summary>
    public static TheoryData<string, int> Writes => new()
    {
        { "stars", 1 },
        { "revive", 1 },
        { "rate us", 1 },
        { "start count", 0 },
        { "start count now", 1 },
        { "mode", 0 },
        { "daily bonus", 0 },
        { "best score", 2 },
        { "best score not beaten", 0 },
        { "best number", 2 },
        { "undo step", 1 },
        { "undo reset", 0 },
        { "power-up price", 0 },
        { "power-up use", 0 },
        { "power-up reset", 0 },
        { "run counter", 0 },
        { "board added", 1 },
        { "new run", 1 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_flushes_at_its_own_point(string write, int flushes)
    {
        var r = new Rig();
        var p = r.Profile;
        switch (write)
        {
            case "stars": p.AddStars(5); break;
            case "revive": p.IsAlreadyRevive = true; break;
            case "rate us": p.RateUsValue = 2; break;
            case "start count": p.StartCount = 7; break;
            case "start count now": p.CommitStartCount(1); break;
            case "mode": p.CurrentGameMode = GameMode.sec60; break;
            case "daily bonus": p.StoreDailyBonusUse(1234.5); break;
            case "best score": p.SetBestScore(900, GameMode.m4x4); break;
            // A score of 0 does not beat the initial best of 0, so nothing is saved.
            case "best score not beaten": p.SetBestScore(0, GameMode.m4x4); break;
            case "best number": p.SetBestCellNum(2048, GameMode.m5x5); break;
            case "undo step": p.Undo.UseUndo(); break;
            case "undo reset": p.Undo.ResetCount(); break;
            case "power-up price": p.HammerPowerUp.UpCost(); break;
            case "power-up use": p.HammerPowerUp.Apply(); break;
            case "power-up reset": p.HammerPowerUp.ResetCost(); break;
            case "run counter": p.CountMoves = 4; break;
            case "board added": p.SavedRuns.AddGridState(new Dictionary<string, string> { ["Desk0_0"] = "2" }); break;
            case "new run": p.SavedRuns.New(GameMode.m4x4, ""); break;
            // Without this, a row with no matching case and an expected count of 0 would pass
            // without testing anything.
            default: throw new ArgumentException(write);
        }
        Assert.Equal(flushes, r.Plain.Flushed.Count);
    }

    [Fact]
    public void Loading_flushes_once_for_each_value_that_reaches_the_disk_at_once()
    {
        // Built by hand, since Rig throws away the flushes made while loading.
        var plain = new FlushRecordingStore();
        var rm = new PlayerProfile(plain, new EncryptedSettingsStore(plain, GameHarness.FixedKey), new TestClock());
        rm.Start();
        // The stars, the revive flag and the rate-us answer are written back as they are read.
        Assert.Equal(3, plain.Flushed.Count);
        // The snapshots also fix the order: the stars are in the first flush and the rate-us
        // answer is there by the third. The snapshot holds encrypted values, so it is read through
        // the same key.
        Assert.Equal(10, new EncryptedSettingsStore(plain.Flushed[0], GameHarness.FixedKey).GetInt(PlayerProfile.STARS_ENC, -1));
        Assert.True(plain.Flushed[2].HasKey(PlayerProfile.RATE_US));
    }

    /// <summary>
    /// Start count, price and move counter stay off the disk until AddStars flushes. That flush
    /// writes the whole store, so 7, 50 and 4 go out together with the stars, 10 + 5 = 15.
    /// </summary>
    [Fact]
    public void A_flush_carries_the_writes_that_waited_for_it()
    {
        var r = new Rig();
        r.Profile.StartCount = 7;
        r.Profile.HammerPowerUp.UpCost();
        r.Profile.CountMoves = 4;
        Assert.Empty(r.Plain.Flushed);

        r.Profile.AddStars(5);
        var disk = r.Last;
        Assert.Equal(7, disk.GetInt(PlayerProfile.START_COUNT));
        Assert.Equal(50, disk.GetInt("HAMMER_COST"));
        Assert.Equal(4, disk.GetInt("m5x5_countMoves"));
        Assert.Equal(15, new EncryptedSettingsStore(disk, GameHarness.FixedKey).GetInt(PlayerProfile.STARS_ENC, -1));
    }

    /// <summary>
    /// Three steps use up the starting count, each with its own flush. The last snapshot must hold
    /// the zero count, the total and the time together, or a crash could bring back the undos or
    /// lose the moment they ran out.
    /// </summary>
    [Fact]
    public void An_undo_step_is_on_disk_with_its_count_and_time_when_the_last_one_goes()
    {
        var r = new Rig();
        r.Profile.Undo.UseUndo();
        r.Profile.Undo.UseUndo();
        r.Profile.Undo.UseUndo();
        Assert.Equal(3, r.Plain.Flushed.Count);
        var disk = r.Last;
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, disk.GetInt("m5x5_countUndo", -1));
        Assert.Equal(3, disk.GetInt(UndoManager.TOTAL_COUNT_USED));
        Assert.Equal(TimeStamps.ToText(r.Profile.Undo.LastUse), disk.GetString(UndoManager.TIME_USE_LAST_UNDO));
        // The text comparison above would also hold for a time that was never set, so this rules
        // that out.
        Assert.NotEqual(0, r.Profile.Undo.LastUse);
    }

    /// <summary>
    /// The move counter and score do not flush on their own. Adding the board must carry them
    /// along, so that a crash cannot leave a board beside counters from an earlier move.
    /// </summary>
    [Fact]
    public void A_board_is_on_disk_with_the_run_counters_when_it_is_added()
    {
        var r = new Rig();
        r.Profile.CountMoves = 9;
        r.Profile.CurrentScore = 120;
        r.Profile.SavedRuns.AddGridState(new Dictionary<string, string> { ["Desk0_0"] = "2" });
        var disk = r.Last;
        Assert.Equal(9, disk.GetInt("m5x5_countMoves"));
        Assert.Equal("120", disk.GetString("m5x5_score"));
        Assert.Contains("Desk0_0", disk.GetString("m5x5_state0"));
    }
}
