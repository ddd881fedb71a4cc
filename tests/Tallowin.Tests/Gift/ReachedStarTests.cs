/*
 * Merges dots on a 5x5 board and checks the popup a new highest dot brings: its title, the stars
 * it pays, the doubling by video and the runs it stays out of. OnBoard launches a GiftRig on a
 * store, loads a board and hands the rig over in play; a test then drags fixed cells or calls
 * Chain. The store holds 1 under REACHED_STAR_POPUP_STATUS while the popup is owed and 0 once it
 * is paid. The last two tests rest on that: they launch again from what the first run stored.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Gift;

public class ReachedStarTests
{
    // No equal neighbours outside the 128s in the middle, so only the test's chains merge.
    private const string Board =
        "2 4 2 4 2\n" +
        "128 128 128 128 128\n" +
        "128 128 128 128 128\n" +
        "128 128 128 128 128\n" +
        "4 2 4 2 4";

    /// <summary>
    /// The store is filled before the GiftRig is built on it, so the launch starts from these
    /// values. A test that launches a second time passes its own store; the caller disposes the
    /// rig.
    /// </summary>
    private static GiftRig OnBoard(GameMode mode = GameMode.m5x5, VideoMode videos = VideoMode.Never, MemorySettingsStore? store = null)
    {
        store ??= MenuRig.AtTheMenu();
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)mode);
        // Missions are open already (a 128 was made before), so the big dots bring no first mission over the popups.
        if (store.GetString(Tallowin.Features.Missions.MissionsManager.M_CURR_MISSION, "null") == "null")
        {
            store.SetString(Tallowin.Features.Missions.MissionsManager.M_CURR_MISSION, Tallowin.Tests.Missions.MissionsRig.Stored(5, 0));
            store.SetString("BestCellNums", "[{\"key\":\"m5x5\",\"value\":128}]");
        }
        var g = new GiftRig(store, videos);
        // Past the welcome-back check of the launch, which would cover a board loaded before it.
        g.Advance(UIController.WelcomeBackDelay);
        g.Rig.LoadBoard(Board);
        // A loaded limited run has its moves or seconds left as stored; give it some.
        g.Profile.CountMoves = 30;
        g.Profile.CountdownModeTimer = 60;
        Assert.Equal(State.Play, g.State);
        return g;
    }

    /// <summary>Drags a chain through <paramref name="length"/> dots of the number, wherever the board has them now.</summary>
    private static void Chain(GiftRig g, long number, int length)
    {
        var items = g.Game.Grid.GridItems!;
        int w = items.GetLength(0), h = items.GetLength(1);
        var path = new List<(int, int)>();
        var used = new bool[w, h];
        // Searches depth first, trying right, up, left, then down. A cell from which the full
        // length can't be reached is released and taken off the path, so another route may use it.
        // An empty cell fails the first check just as a wrong number does. For two 128s on Board,
        // (0, 0) at the bottom left is a 4, so the chain found is (0, 1), (1, 1).
        bool Walk(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h || used[x, y] || items[x, y]?.Number != number) return false;
            used[x, y] = true;
            path.Add((x, y));
            if (path.Count == length || Walk(x + 1, y) || Walk(x, y + 1) || Walk(x - 1, y) || Walk(x, y - 1)) return true;
            used[x, y] = false;
            path.RemoveAt(path.Count - 1);
            return false;
        }
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (Walk(x, y)) { g.Rig.Drag(path.ToArray()); return; }
        throw new InvalidOperationException($"no chain of {length} dots of {number}:\n" + g.Game.DumpState());
    }

    /// <summary>
    /// Each popup is closed before the next chain is dragged. Without the video they pay 5 + 5 + 10
    /// = 20, with it 10 + 10 + 20 = 40.
    /// </summary>
    [Theory]
    [InlineData(false, 20)]
    [InlineData(true, 40)]
    public void Three_new_highest_dots_in_one_run_bring_three_popups_paying_5_5_and_10(bool video, int total)
    {
        using var g = OnBoard(videos: video ? VideoMode.Ready : VideoMode.Never);
        int before = g.Stars;
        var paid = new List<string>();
        // Chains of 2, 4 and 8 dots of 128 make 256, 512 and 1024; each keeps the 128s left in one piece.
        var chains = new[]
        {
            (256L, new[] { (0, 3), (1, 3) }),
            (512L, new[] { (2, 3), (3, 3), (4, 3), (4, 2) }),
            (1024L, new[] { (0, 2), (1, 2), (2, 2), (3, 2), (3, 1), (2, 1), (1, 1), (0, 1) }),
        };
        // The order matters: the first two chains use up the top row of 128s and one cell below
        // it. Dots fall straight down into the gaps, so the cells of the last chain still hold 128
        // when its turn comes.
        foreach (var (number, chain) in chains)
        {
            g.Rig.Drag(chain);
            Assert.True(g.Reached.IsUp, $"no popup for {number}");
            Assert.StartsWith(DotNumbers.Format(number) + " ", g.Reached.TitleShown);
            Assert.Equal(1, g.Store.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS));
            if (video)
            {
                // The video has to be watched before Continue, and one viewing uses the button up.
                // The stored REACHED_STAR_POPUP_RWD keeps the doubling for a later launch.
                g.Press(g.Reached.RewardedButton);
                g.Advance(VideoPlayer.VideoLength + 1f);
                Assert.False(g.Reached.RewardedButton.Interactable);
                Assert.Equal(1, g.Store.GetInt(UIReachedStar.REACHED_STAR_POPUP_RWD));
            }
            paid.Add(g.Reached.StarsShown);
            g.Press(g.Reached.ContinueButton);
            g.Rig.Settle();
            Assert.False(g.Reached.Active);
            Assert.Equal(0, g.Store.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS));
            Assert.Equal(0, g.Store.GetInt(UIReachedStar.REACHED_STAR_POPUP_RWD));
        }
        Assert.Equal(video ? new[] { "+10", "+10", "+20" } : new[] { "+5", "+5", "+10" }, paid);
        Assert.Equal(before + total, g.Stars);
        Assert.Equal(video ? 3 : 0, g.Analytics.Named("RV_complete").Count(p => p.Contains("type=X2STARS")));
    }

    /// <summary>
    /// From 512 on, a dot of 2 to the power n pays 5 * (n - 8): 4096 has n = 12 and pays 20, and n
    /// = 40 pays 160. By that rule 256 would pay 0, but it pays 5.
    /// </summary>
    [Theory]
    [InlineData(256, 5)]
    [InlineData(512, 5)]
    [InlineData(1024, 10)]
    [InlineData(2048, 15)]
    [InlineData(4096, 20)]
    [InlineData(32768, 35)]
    [InlineData(1L << 40, 160)]
    public void The_reward_grows_by_five_a_doubling_from_1024(long number, int stars) =>
        Assert.Equal(stars, UIReachedStar.RewardFor(number));

    /// <summary>
    /// The moves30 row is the counterpart: the same merge does bring the popup there, so its
    /// absence in the timed rows comes from the mode and not from the board.
    /// </summary>
    [Theory]
    [InlineData(GameMode.sec60, false)]
    [InlineData(GameMode.sec120, false)]
    [InlineData(GameMode.moves30, true)]
    public void A_2048_in_a_timed_run_brings_no_popup(GameMode mode, bool popup)
    {
        using var g = OnBoard(mode);
        g.Rig.LoadBoard("2 4 2 4 2\n4 2 4 2 4\n2 4 2 4 2\n4 2 4 2 4\n1024 1024 4 2 4");
        g.Profile.CountMoves = 30;
        g.Profile.CountdownModeTimer = 60;
        int before = g.Stars;
        Chain(g, 1024, 2);
        Assert.Equal(popup, g.Reached.IsUp);
        if (!popup) Assert.Equal(before, g.Stars);
        // Progress is reported either way.
        Assert.Single(g.Analytics.Events, e => e.Name.EndsWith("_Play_progress"));
    }

    [Fact]
    public void A_2048_in_a_challenge_row_brings_no_popup()
    {
        using var g = OnBoard();
        // The with expression copies the m5x5 rules and turns one flag off, so the table keeps its
        // own entry and nothing else about the rules changes. The last assert ties this to
        // challenges, whose rules have the same flag off.
        g.Game.Session.UseRules(RunRulesTable.For(GameMode.m5x5) with { GivesReachedStarReward = false });
        g.Rig.LoadBoard("2 4 2 4 2\n4 2 4 2 4\n2 4 2 4 2\n4 2 4 2 4\n1024 1024 4 2 4");
        Chain(g, 1024, 2);
        Assert.False(g.Reached.IsUp);
        Assert.False(RunRulesTable.For(GameMode.challenges).GivesReachedStarReward);
    }

    /// <summary>
    /// The presses come 0.2 and 0.3 seconds after the popup is shown again. viaBack chooses the
    /// first and the text in how the second; the last case has no second press.
    /// </summary>
    [Theory]
    [InlineData("continue twice", false)]
    [InlineData("continue then back", false)]
    [InlineData("back within the first second", true)]
    public void Presses_within_the_first_second_pay_once_and_the_popup_still_goes(string how, bool viaBack)
    {
        using var g = OnBoard();
        int before = g.Stars;
        Chain(g, 128, 2);
        // Drag leaves a second: the popup is brought up again to press at once.
        g.Reached.UpdateValues(256, false);
        g.Reached.AnimShow();
        g.Advance(0.2f);

        if (viaBack) g.Rig.Back();
        else g.Rig.Click(g.Reached.ContinueButton);
        g.Advance(0.1f);
        if (how == "continue twice") g.Rig.Click(g.Reached.ContinueButton);
        if (how == "continue then back") g.Rig.Back();
        // The first press pays at once while the popup is still up, so a second press finds the 5
        // stars already given and must add nothing.
        Assert.Equal(before + 5, g.Stars);
        Assert.True(g.Reached.Active);

        g.Rig.Settle();
        g.Rig.Settle();
        Assert.False(g.Reached.Active);
        Assert.Equal(before + 5, g.Stars);
        Assert.Equal(State.Play, g.State);
    }

    [Theory]
    [InlineData(false, "+5")]
    [InlineData(true, "+10")]
    public void A_popup_left_open_by_a_closed_game_comes_back_with_its_doubling_and_no_second_video(bool doubled, string shown)
    {
        var store = MenuRig.AtTheMenu();
        int before;
        using (var g = OnBoard(videos: VideoMode.Ready, store: store))
        {
            Chain(g, 128, 2);
            if (doubled)
            {
                g.Press(g.Reached.RewardedButton);
                g.Advance(VideoPlayer.VideoLength + 1f);
            }
            // Read with the popup up and any video already watched, so the difference at the end
            // is what the second launch pays: 5, or 10 when doubled.
            before = g.Stars;
            // The game is closed with the popup up.
            store.SetInt("m5x5_isFinishedGame", 0);
        }
        // The unfinished run is put back on the board, and the welcome back comes with the popup over it.
        using var again = new GiftRig(store, VideoMode.Ready);
        // This rig is not built by OnBoard, which would load a fresh board over the stored run and
        // expects State.Play.
        again.Advance(UIController.WelcomeBackDelay + 1f);
        Assert.Equal(State.LoaderGrid, again.State);
        Assert.True(again.Reached.IsUp);
        Assert.Equal(shown, again.Reached.StarsShown);
        Assert.Equal(doubled, !again.Reached.RewardedButton.Interactable);

        again.Press(again.Reached.ContinueButton);
        again.Rig.Settle();
        Assert.Equal(before + (doubled ? 10 : 5), again.Stars);
        Assert.Equal(0, store.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS));
    }

    [Fact]
    public void A_kill_at_any_flush_around_the_popup_never_pays_it_twice_nor_loses_it()
    {
        var store = new FlushRecordingStore();
        store.SetInt(PlayerProfile.START_COUNT, 3);
        store.SetString("Language", "en");
        int before;
        int first;
        using (var g = OnBoard(store: store))
        {
            before = g.Stars;
            // Flushes up to here come from the launch and the loading of the board, and are
            // skipped below.
            first = store.Flushes.Count;
            Chain(g, 128, 2);
            g.Press(g.Reached.ContinueButton);
            g.Rig.Settle();
            Assert.Equal(before + 5, g.Stars);
        }
        var disks = store.Flushes.Skip(first).ToList();
        foreach (var disk in disks)
        {
            // Read before the launch, which runs on this same store and may write to it.
            bool owed = disk.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS) == 1;
            using var g = new GiftRig(disk);
            // Paid and still owed would pay twice; the stars only ever hold the reward once.
            Assert.True(g.Stars == before || g.Stars == before + 5, $"{g.Stars} stars");
            Assert.False(g.Stars == before + 5 && owed, "paid and still owed");
        }
        // These two keep the loop from passing on nothing: some flush must have caught the popup
        // owed, and the last one must have it settled.
        Assert.Contains(disks, d => d.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS) == 1);
        Assert.Equal(0, disks[^1].GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS));
    }
}
