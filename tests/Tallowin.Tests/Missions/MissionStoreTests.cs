/*
 * Runs a MissionsManager on an in-memory store, with plain delegates in place of the game. The
 * Manager helper writes the saved text, builds the manager and starts it, so loading and mending
 * are over when a test begins. Tests then send reports or collect rewards, and compare the mission
 * with the text left in the store. The goal sequence is checked directly through Mission.Goal,
 * with no manager at all.
 */
using Tallowin.Features.Missions;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Missions;

/// <summary>The stored form of the mission, the sequence of goals and the counting rules, without a board.</summary>
public sealed class MissionStoreTests
{
    /// <summary>
    /// The default best dot of 128 is enough for missions to be open; tests of the closed state
    /// pass 64. The list records each payment separately, so a double payment shows as a second
    /// entry.
    /// </summary>
    private static (MissionsManager manager, MemorySettingsStore store, List<int> stars) Manager(string? stored, long best = 128)
    {
        var store = new MemorySettingsStore();
        // A null leaves the key out of the store altogether, which is a different case from an
        // empty text.
        if (stored != null) store.SetString(MissionsManager.M_CURR_MISSION, stored);
        var stars = new List<int>();
        var manager = new MissionsManager(store, new MissionsHost
        {
            BestDot5x5 = () => best,
            AddStars = stars.Add,
            Now = () => 5000,
        }, new LangManager());
        // Start comes last, because it loads the mission from the store filled above.
        manager.Start();
        return (manager, store, stars);
    }

    /// <summary>
    /// Mission 1 at 15 is complete, so taking its reward moves on to mission 2. The whole text is
    /// compared, which fixes the order of the keys as well as the values; the time of 5000 comes
    /// from the helper's clock.
    /// </summary>
    [Fact]
    public void A_new_mission_is_stored_with_its_keys_in_order()
    {
        var (m, store, _) = Manager(MissionsRig.Stored(1, 15));
        m.GetReward();
        Assert.Equal("{\"id\":2,\"type\":4,\"current\":0,\"target\":4,\"var1\":16,\"var2\":0,\"reward\":10,\"createdTime\":5000}",
            store.GetString(MissionsManager.M_CURR_MISSION));
    }

    /// <summary>
    /// An unusable id falls back to mission 0, while a good id keeps its place and has the missing
    /// or impossible parts filled from that mission's goal. With id 6, a target of 0 becomes 50 and
    /// the progress of 12 stays, while a progress of 9000 is cut to the target of 50. Numbers
    /// written as strings are accepted.
    /// </summary>
    public static TheoryData<string, int, MissionType, int, int, string> StoredTexts => new()
    {
        // text, id, type, current, target, what the log says
        { "null", 0, MissionType.MatchDotsInTotal, 0, 1, "" },
        { "", 0, MissionType.MatchDotsInTotal, 0, 1, "empty" },
        { "   ", 0, MissionType.MatchDotsInTotal, 0, 1, "empty" },
        { MissionsRig.Stored(6, 12), 6, MissionType.CollectCoinsInTotal, 12, 50, "" },
        { "{\"id\":\"6\",\"type\":\"2\",\"current\":\"12\",\"target\":\"50\",\"var1\":\"0\",\"var2\":\"0\",\"reward\":\"10\",\"createdTime\":\"100.5\"}", 6, MissionType.CollectCoinsInTotal, 12, 50, "" },
        // Cut short: what was read stays, the rest is the goal of mission 6, never a mission done for nothing.
        { "{\"id\":6,\"type\":2,\"current\":12,\"tar", 6, MissionType.CollectCoinsInTotal, 12, 50, "Exception caught" },
        // A number at the very end may itself be cut ("12" of "125"): it is not taken.
        { "{\"id\":6,\"type\":2,\"current\":12", 6, MissionType.CollectCoinsInTotal, 0, 50, "Exception caught" },
        { "{\"id\":6,\"type\":2}", 6, MissionType.CollectCoinsInTotal, 0, 50, "Exception caught" },
        { "{\"id\":6,\"type\":2,\"current\":true,\"target\":50}", 6, MissionType.CollectCoinsInTotal, 0, 50, "not a number" },
        { "{\"id\":6,\"type\":2,\"current\":12,\"target\":0,\"var1\":0,\"var2\":0,\"reward\":10,\"createdTime\":1}", 6, MissionType.CollectCoinsInTotal, 12, 50, "no goal" },
        { "{\"id\":6,\"type\":99,\"current\":12,\"target\":50,\"var1\":0,\"var2\":0,\"reward\":10,\"createdTime\":1}", 6, MissionType.CollectCoinsInTotal, 12, 50, "no goal" },
        { "{\"id\":6,\"type\":2,\"current\":9000,\"target\":50,\"var1\":0,\"var2\":0,\"reward\":10,\"createdTime\":1}", 6, MissionType.CollectCoinsInTotal, 50, 50, "" },
        { "{\"id\":12.5}", 0, MissionType.MatchDotsInTotal, 0, 1, "could not be read" },
        { "{\"id\":-4,\"type\":2}", 0, MissionType.MatchDotsInTotal, 0, 1, "could not be read" },
        { "[1,2,3]", 0, MissionType.MatchDotsInTotal, 0, 1, "could not be read" },
        { "not json at all", 0, MissionType.MatchDotsInTotal, 0, 1, "could not be read" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Any_stored_text_gives_a_playable_mission(string text, int id, MissionType type, int current, int target, string logged)
    {
        using var log = new LogCapture();
        var (m, store, _) = Manager(text);
        var mission = m.CurrentMission;
        Assert.Equal((id, type, current, target), (mission.Id, mission.Type, mission.Current, mission.Target));
        // Some of the texts have no reward at all, so this also proves that it is filled in.
        Assert.Equal(10, mission.Reward);
        // An empty expectation means the log is not checked for that row.
        if (logged.Length > 0) Assert.True(log.Any(logged), "the log says nothing of " + logged);
        // What is kept is the mended mission, so the next start reads it cleanly.
        Assert.Equal(mission.ToJson(), store.GetString(MissionsManager.M_CURR_MISSION));
    }

    /// <summary>
    /// The text breaks off inside the second key, so only the id survives. The kind then comes from
    /// the goal of mission 4, and the badge shows the id plus one.
    /// </summary>
    [Fact]
    public void A_damaged_record_in_a_real_save_still_boots_to_the_menu_with_a_mission()
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: "{\"id\":4,\"ty"));
        Assert.Equal(State.Menu, rig.State);
        Assert.Equal((4, MissionType.UseHammerPowerUp), (rig.Current().Id, rig.Current().Type));
        Assert.False(rig.Current().IsCompleted);
        Assert.Equal("Mission 5", rig.Badge().TextOf("MissionTitle"));
    }

    /// <summary>
    /// Unreadable text usually gives mission 0, but with a best dot of 64 there must be none. A
    /// report sent in that state has to pass without effect.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json at all")]
    public void Below_a_128_dot_without_a_readable_mission_none_exists_and_reports_change_nothing(string? stored)
    {
        var (m, store, _) = Manager(stored, best: 64);
        Assert.False(m.CurrentMission.Exists);
        Assert.False(m.IsAvailable);
        m.VerificationFinishOfMission(MissionTypeVerification.Coins, 2);
        Assert.False(m.CurrentMission.IsCompleted);
        // The text "null" stands in for a missing key on both sides, so the check covers an absent
        // record and an untouched one alike.
        Assert.Equal(stored ?? "null", store.GetString(MissionsManager.M_CURR_MISSION, "null"));
    }

    /// <summary>
    /// From mission 8 on, the kinds repeat every eight ids. Mission 8 asks for 25 coins and 16 for
    /// 35; mission 15 asks for a chain of 256s and 23 for 512s. Mission 407 has the same place as
    /// 15, 49 rounds later, where doubling would overflow, so the dot number stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(8, MissionType.CollectCoinsIn1Run, 25, 0, 0)]
    [InlineData(9, MissionType.MatchDotsInTotal, 4, 64, 0)]
    [InlineData(10, MissionType.UseBoostersInTotal, 4, 0, 0)]
    [InlineData(11, MissionType.MatchDotsInOneLine, 1, 16, 8)]
    [InlineData(12, MissionType.CollectCoinsInTotal, 50, 0, 0)]
    [InlineData(13, MissionType.MatchDotsIn1Run, 2, 32, 0)]
    [InlineData(14, MissionType.UseBoostersIn1Run, 2, 0, 0)]
    [InlineData(15, MissionType.MatchDotsInOneLine, 1, 256, 4)]
    [InlineData(16, MissionType.CollectCoinsIn1Run, 35, 0, 0)]
    [InlineData(17, MissionType.MatchDotsInTotal, 4, 128, 0)]
    [InlineData(21, MissionType.MatchDotsIn1Run, 3, 64, 0)]
    [InlineData(23, MissionType.MatchDotsInOneLine, 1, 512, 4)]
    [InlineData(407, MissionType.MatchDotsInOneLine, 1, int.MaxValue, 4)]
    public void The_endless_cycle_grows_harder_each_round(int id, MissionType type, int target, int var1, int var2) =>
        Assert.Equal((type, target, var1, var2), Mission.Goal(id));

    /// <summary>
    /// Missions start at 0, so a 0 in the last column means the report was not counted. For mission
    /// 2 the made dot must be exactly 16, and 32 does not do. For mission 15 both the chain length
    /// of 4 and the number 256 must fit.
    /// </summary>
    public static TheoryData<int, MissionTypeVerification, long, int, int, int> Reports => new()
    {
        // mission, report, value, chain length, chain number, progress after
        { 6, MissionTypeVerification.Coins, 2, 0, 0, 2 },
        { 6, MissionTypeVerification.MatchDot, 2, 2, 1, 0 },
        { 2, MissionTypeVerification.MatchDot, 16, 2, 8, 1 },
        { 2, MissionTypeVerification.MatchDot, 32, 2, 16, 0 },
        { 4, MissionTypeVerification.Booster, 0, 0, 0, 0 },
        { 4, MissionTypeVerification.Booster, 1, 0, 0, 1 },
        { 10, MissionTypeVerification.Booster, 2, 0, 0, 1 },
        { 5, MissionTypeVerification.Skin, 12, 0, 0, 1 },
        { 11, MissionTypeVerification.MatchDot, 128, 8, 16, 1 },
        { 11, MissionTypeVerification.MatchDot, 128, 9, 16, 0 },
        { 15, MissionTypeVerification.MatchDot, 1024, 4, 256, 1 },
        { 15, MissionTypeVerification.MatchDot, 1024, 5, 256, 0 },
        { 15, MissionTypeVerification.MatchDot, 1024, 4, 128, 0 },
        { 3, MissionTypeVerification.PlayGameMode, 2, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_counts_only_for_its_kinds(int id, MissionTypeVerification report, long value, int chainLength, int chainNumber, int progress)
    {
        var (m, store, _) = Manager(MissionsRig.Stored(id, 0));
        // Read after Start and not taken from the text passed in, so that only a write caused by
        // the report can make a difference.
        var stored = store.GetString(MissionsManager.M_CURR_MISSION);
        m.VerificationFinishOfMission(report, value, new MissionChain(chainLength, chainNumber));
        Assert.Equal(progress, m.CurrentMission.Current);
        // Only a counted report is stored.
        Assert.Equal(progress != 0, store.GetString(MissionsManager.M_CURR_MISSION) != stored);
    }

    [Fact]
    public void Reports_after_completion_are_ignored_and_the_reward_is_paid_once()
    {
        // One report short of the target of 50: the first takes 49 + 2 down to 50 and completes
        // the mission, and the second finds it complete and raises no further event.
        var (m, _, stars) = Manager(MissionsRig.Stored(6, 49));
        int completions = 0;
        m.MissionCompleted += _ => completions++;
        m.VerificationFinishOfMission(MissionTypeVerification.Coins, 2);
        m.VerificationFinishOfMission(MissionTypeVerification.Coins, 2);
        Assert.Equal((50, 1), (m.CurrentMission.Current, completions));
        m.GetReward();
        // By now mission 7 is current and not completed, so this second call pays nothing and does
        // not move the sequence on.
        m.GetReward();
        Assert.Equal(new[] { 10 }, stars);
        Assert.Equal(7, m.CurrentMission.Id);
    }
}
