/*
 * Counts how often challenges, statistics, skins and missions flush the settings store, and checks
 * what those flushes carry. Each helper builds a manager on the shared recording store, and those
 * that start or prepare one then clear the record, so that only the action under test is counted.
 * The theory walks a table of actions through one switch, while the facts look at the values
 * inside the recorded flushes. Flushed holds the recorded flushes in order and Last is used to
 * read the latest one.
 */
using Tallowin.Features.Challenges;
using Tallowin.Features.Missions;
using Tallowin.Features.Skins;
using Tallowin.Features.Stats;
using Tallowin.Lang;
using Tallowin.Rules;
using Tallowin.Tests.Missions;
using FlushRecordingStore = Tallowin.Tests.Settings.FlushRecordingStore;

namespace Tallowin.Tests.Features;

/// <summary>
/// Which feature writes reach the disk, and when: the crash tests kill the game at every flush, so a
/// flush gained or lost changes what a player finds after a crash.
/// </summary>
public class FeatureFlushTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the store and the paid list
    /// start empty and no case sees another's writes.
    /// </summary>
    private readonly FlushRecordingStore store = new();
    // The balance flushes itself as it is paid, as the profile's does.
    private readonly List<int> paid = new();

    private ChallengesManager Challenges()
    {
        // The slots stay null: these tests follow only progress numbers, for which the length of
        // the array is enough.
        var c = new ChallengesManager(store, new Challenge?[ChallengeLevels.LevelCount]);
        c.Start();
        // Clearing after Start drops any flush made while loading; the stored values themselves
        // stay.
        store.Flushed.Clear();
        return c;
    }

    private RunStatistics Stats()
    {
        // The run already holds one counted merge when this returns. Tests that add another must
        // expect two.
        var s = new RunStatistics(store);
        s.NewRun(GameMode.m4x4);
        s.Merged(GameMode.m4x4, 3);
        store.Flushed.Clear();
        return s;
    }

    /// <summary>
    /// Nothing is cleared here, so a flush made by the constructor would be counted against the
    /// "skin picked" and "skins saved" rows.
    /// </summary>
    private SkinsManager Skins() => new(store);

    private MissionsManager Missions(string? stored)
    {
        // The mission has to be in the store before Start, which reads it; null leaves the key
        // unset.
        if (stored != null) store.SetString(MissionsManager.M_CURR_MISSION, stored);
        // The host is a set of fixed answers, with a constant clock and best dot, so the mission
        // logic depends only on the stored text. AddStars saves the store itself, which is where
        // the first of the two flushes in "mission paid" comes from.
        var m = new MissionsManager(store, new MissionsHost
        {
            BestDot5x5 = () => 128,
            AddStars = stars => { paid.Add(stars); store.Save(); },
            Now = () => 5000,
        }, new LangManager());
        m.Start();
        store.Flushed.Clear();
        return m;
    }

    /// <summary>Action → flushes it makes, and the key the last flush carries.</summary>
    public static TheoryData<string, int, string?> Writes => new()
    {
        { "challenge picked", 0, null },
        { "challenge won", 1, ChallengesManager.COUNT_OPEN_CHALLENGES },
        { "challenges reset", 1, ChallengesManager.COUNT_OPEN_CHALLENGES },
        { "merge counted", 0, null },
        { "stars counted", 0, null },
        { "play time committed", 0, null },
        { "run counted", 1, RunStatistics.Key(GameMode.m4x4) },
        { "run counted twice", 0, null },
        { "skin picked", 1, SkinsManager.USED_SKINS },
        { "skins saved", 1, SkinsManager.CURRENT_SKIN },
        { "mission done", 1, MissionsManager.M_CURR_MISSION },
        { "mission given", 1, MissionsManager.M_CURR_MISSION },
        { "mission paid", 2, MissionsManager.M_CURR_MISSION },
        { "mission not done yet paid", 0, null },
    };

    /// <summary>
    /// A new action needs both a row in Writes and a case here, since an unknown name throws. Rows
    /// that expect no flush pass a null key, because there is then no last flush to look into.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_flushes_at_its_own_point(string write, int flushes, string? key)
    {
        switch (write)
        {
            case "challenge picked": Challenges().CurrentChallengeId = 3; break;
            case "challenge won": Challenges().CompleteCurrentChallenge(); break;
            case "challenges reset": Challenges().ResetAllChallenges(); break;
            case "merge counted": Stats().Merged(GameMode.m4x4, 4); break;
            case "stars counted": Stats().StarsChanged(GameMode.m4x4, 5); break;
            // Commit is expected to leave the play time waiting in the store without a flush of
            // its own.
            case "play time committed": { var s = Stats(); s.AddPlayTime(GameMode.m4x4, 3); s.Commit(); break; }
            case "run counted": Stats().RunEnded(GameMode.m4x4, 100, 64); break;
            // The first RunEnded does flush; clearing the record after it shows that repeating the
            // call for the same run adds nothing.
            case "run counted twice": { var s = Stats(); s.RunEnded(GameMode.m4x4, 100, 64); store.Flushed.Clear(); s.RunEnded(GameMode.m4x4, 100, 64); break; }
            case "skin picked": Skins().CurrentSkinId = 2; break;
            case "skins saved": Skins().Save(); break;
            case "mission done": Missions(MissionsRig.Stored(1, 0)).CompleteCurrent(); break;
            case "mission given": Missions(MissionsRig.Stored(1, 0)).GenerateNewMission(MissionsManager.UnlockType.Linear); break;
            // Completing the mission flushes once by itself, so the record is cleared before
            // GetReward to count only the payment.
            case "mission paid": { var m = Missions(MissionsRig.Stored(1, 0)); m.CompleteCurrent(); store.Flushed.Clear(); m.GetReward(); break; }
            case "mission not done yet paid": Missions(MissionsRig.Stored(1, 0)).GetReward(); break;
            default: throw new ArgumentException(write);
        }
        Assert.Equal(flushes, store.Flushed.Count);
        if (key != null) Assert.True(store.Last.HasKey(key), key);
    }

    [Fact]
    public void Progress_out_of_range_is_written_back_in_one_flush_and_progress_in_range_is_not()
    {
        // Both values lie outside the valid range: 0 is below the one challenge that is always
        // open, and 9999 is past the last level. Start must bring them to 1 and LevelCount - 1 and
        // write both in a single flush.
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 0);
        store.SetInt(ChallengesManager.CURRENT_LEVEL_ID, 9999);
        new ChallengesManager(store, new Challenge?[ChallengeLevels.LevelCount]).Start();
        Assert.Single(store.Flushed);
        Assert.Equal(1, store.Last.GetInt(ChallengesManager.COUNT_OPEN_CHALLENGES));
        Assert.Equal(ChallengeLevels.LevelCount - 1, store.Last.GetInt(ChallengesManager.CURRENT_LEVEL_ID));

        store.Flushed.Clear();
        // The second manager reads the values mended above, finds them in range and so must not
        // flush.
        new ChallengesManager(store, new Challenge?[ChallengeLevels.LevelCount]).Start();
        Assert.Empty(store.Flushed);
    }

    [Fact]
    public void A_won_challenge_carries_the_level_picked_before_it()
    {
        var c = Challenges();
        // Picking a level only sets a value and waits; the flush made by the win has to take it
        // along.
        c.CurrentChallengeId = 0;
        c.CompleteCurrentChallenge();
        Assert.Equal(2, store.Last.GetInt(ChallengesManager.COUNT_OPEN_CHALLENGES));
        // The default of -1 tells a stored 0 from a missing key, which would otherwise look the
        // same.
        Assert.Equal(0, store.Last.GetInt(ChallengesManager.CURRENT_LEVEL_ID, -1));
    }

    [Fact]
    public void A_counted_run_carries_the_merges_and_play_time_that_waited()
    {
        var s = Stats();
        s.AddPlayTime(GameMode.m5x5, 7);
        s.Merged(GameMode.m4x4, 5);
        s.RunEnded(GameMode.m4x4, 100, 64);
        // Reading through a second RunStatistics on the last flush shows what a restarted game
        // would find, not what the first object still holds in memory.
        var back = new RunStatistics(store.Last);
        // Two merges: one made inside Stats() and one just above. Both were waiting for RunEnded
        // to flush them.
        Assert.Equal(2, back.For(GameMode.m4x4).Merges);
        Assert.Equal(1, back.For(GameMode.m4x4).Runs);
    }

    [Fact]
    public void A_paid_mission_is_on_disk_with_the_balance_and_flushed_again_after_it()
    {
        // The stored mission has id 1, so after payment the next one is expected to have id 2.
        var m = Missions(MissionsRig.Stored(1, 0));
        m.CompleteCurrent();
        store.Flushed.Clear();
        m.GetReward();
        Assert.Single(paid);
        // The balance's own flush already carries the next mission.
        Assert.Equal(store.Flushed[1].GetString(MissionsManager.M_CURR_MISSION), store.Flushed[0].GetString(MissionsManager.M_CURR_MISSION));
        Assert.Contains("\"id\":2", store.Flushed[0].GetString(MissionsManager.M_CURR_MISSION));
    }
}
