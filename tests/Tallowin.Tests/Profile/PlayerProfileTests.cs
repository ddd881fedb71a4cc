/*
 * Checks how PlayerProfile loads, migrates, guards and stores a player's values. Two in-memory
 * stores stand behind it: the secret one holds the stars and best scores, the plain one the rest
 * along with the older keys. Tests put values into the stores, call Boot to construct and start a
 * profile, then look at both the profile and what was written back. Calling Boot again on the same
 * stores acts as a restart.
 */
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Profile;

public class PlayerProfileTests
{
    private readonly MemorySettingsStore plain = new();
    private readonly MemorySettingsStore secret = new();
    private readonly TestClock clock = new();

    /// <summary>
    /// Start does the loading, so values must be in the stores before this call. Tests that listen
    /// for load events build the profile themselves and subscribe before Start.
    /// </summary>
    private PlayerProfile Boot()
    {
        var rm = new PlayerProfile(plain, secret, clock);
        rm.Start();
        return rm;
    }

    [Fact]
    public void First_start_has_ten_stars_and_every_mode_at_zero()
    {
        // Starts at -1 so that a missing announcement cannot pass for a real balance.
        int announced = -1;
        var rm = new PlayerProfile(plain, secret, clock);
        rm.OnChangeStars += v => announced = v;
        rm.Start();

        Assert.Equal(10, rm.Stars);
        Assert.Equal(10, announced);
        Assert.Equal(10, secret.GetInt("StarsENC", -1));
        Assert.False(plain.HasKey("Stars"));
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            Assert.Equal(0, rm.GetBestScore(mode));
            Assert.Equal(0, rm.GetBestCellNum(mode));
        }
        Assert.Equal(8, rm.BestScores.Count);
        Assert.Equal(0, rm.StartCount);
        Assert.Equal(GameMode.m5x5, rm.CurrentGameMode);
        Assert.Equal(0, rm.RateUsValue);
        Assert.Equal(0, rm.TotalBestScore);
        Assert.False(rm.IsAlreadyRevive);
        // Loading writes these back through the setters.
        foreach (var key in new[] { "StartCount", "IS_ALREADY_REVIVE", "RateUs", "CURRENT_GAME_MODE" })
            Assert.True(plain.HasKey(key), key);
        // The fresh score table stays in memory until a best value is saved.
        Assert.False(secret.HasKey("BestScoresENC"));
    }

    /// <summary>
    /// The encrypted value wins whenever it exists, even when it is 0, so a player who spent
    /// everything does not get the old 57 back. The old key is used only when the encrypted one is
    /// missing, and 10 only when both are.
    /// </summary>
    [Theory]
    [InlineData(null, 57, 57)]
    [InlineData(3, 57, 3)]
    [InlineData(0, 57, 0)]
    [InlineData(null, null, 10)]
    public void Stars_migrate_from_the_old_plain_key(int? encrypted, int? legacy, int expected)
    {
        if (encrypted is int e) secret.SetInt("StarsENC", e);
        if (legacy is int l) plain.SetInt("Stars", l);
        var rm = Boot();
        Assert.Equal(expected, rm.Stars);
        Assert.Equal(expected, secret.GetInt("StarsENC", -1));
        // Migration copies the value and leaves the old key untouched.
        if (legacy is int keep) Assert.Equal(keep, plain.GetInt("Stars", -1));
    }

    /// <summary>
    /// The old format held one score, as text, and one best number. Both move to m5x5 in memory.
    /// Saving a number for another mode then writes both tables, which is how the migrated 1200
    /// reaches the secret store.
    /// </summary>
    [Fact]
    public void Old_single_best_score_becomes_the_classic_entry_and_is_stored_only_on_the_next_save()
    {
        plain.SetString("BestScore", "1200");
        plain.SetInt("BestCellNum", 512);
        var rm = Boot();
        Assert.Equal(1200, rm.GetBestScore(GameMode.m5x5));
        Assert.Equal(512, rm.GetBestCellNum(GameMode.m5x5));
        Assert.Equal(0, rm.GetBestScore(GameMode.sec60));
        Assert.False(secret.HasKey("BestScoresENC"));

        rm.SetBestCellNum(1024, GameMode.m3x3);
        var stored = JsonTables.DictLongFromJson(secret.GetString("BestScoresENC", "null"));
        Assert.Equal(1200, stored["m5x5"]);
        Assert.Equal(1024, JsonTables.DictLongFromJson(plain.GetString("BestCellNums"))["m3x3"]);
    }

    [Fact]
    public void A_stored_table_gains_the_later_modes_but_not_the_board_sizes()
    {
        secret.SetString("BestScoresENC", "[{\"key\":\"m5x5\",\"value\":70},{\"key\":\"sec60\",\"value\":5}]");
        var rm = Boot();
        Assert.Equal(70, rm.GetBestScore(GameMode.m5x5));
        Assert.Equal(5, rm.GetBestScore(GameMode.sec60));
        Assert.Equal(0, rm.BestScores["challenges"]);
        // A board size missing from the table is not filled in; GetBestScore answers 0 for it
        // instead of failing.
        Assert.False(rm.BestScores.ContainsKey("m4x4"));
        Assert.Equal(0, rm.GetBestScore(GameMode.m4x4));
        // The total is 70 and not 75, so the sec60 score is not added in.
        Assert.Equal(70, rm.TotalBestScore);
    }

    /// <summary>
    /// The first entry is sound and the second has text for a number. Reading must keep the 70, and
    /// filling in the later modes must still happen.
    /// </summary>
    [Fact]
    public void A_damaged_table_keeps_what_was_read_and_still_gains_the_later_modes()
    {
        secret.SetString("BestScoresENC", "[{\"key\":\"m5x5\",\"value\":70},{\"key\":\"m4x4\",\"value\":\"oops\"}]");
        var rm = Boot();
        Assert.Equal(70, rm.GetBestScore(GameMode.m5x5));
        Assert.Equal(0, rm.BestScores["moves60"]);
    }

    /// <summary>
    /// Equalling the best of 500 raises no event and saves nothing; 501 does both. The score is
    /// filed under the mode passed in, and the current mode stays as it was.
    /// </summary>
    [Fact]
    public void Best_score_changes_only_when_beaten()
    {
        var rm = Boot();
        rm.SetBestScore(500, GameMode.m4x4);
        var events = new List<(long, GameMode)>();
        rm.OnChangeBestScore += (s, m) => events.Add((s, m));
        int saves = plain.SaveCount;

        rm.SetBestScore(500, GameMode.m4x4);
        Assert.Empty(events);
        Assert.Equal(saves, plain.SaveCount);

        rm.SetBestScore(501, GameMode.m4x4);
        Assert.Equal(new[] { (501L, GameMode.m4x4) }, events);
        Assert.Equal(501, JsonTables.DictLongFromJson(secret.GetString("BestScoresENC"))["m4x4"]);
        Assert.Equal(GameMode.m5x5, rm.CurrentGameMode);
        Assert.Equal(501, rm.TotalBestScore);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var rm = Boot();
        rm.Stars = 33;
        rm.StartCount = 4;
        rm.CurrentGameMode = GameMode.moves30;
        rm.IsAlreadyRevive = true;
        rm.RateUsValue = 3;
        rm.SetBestScore(900, GameMode.moves30);

        var again = Boot();
        Assert.Equal(33, again.Stars);
        Assert.Equal(4, again.StartCount);
        Assert.Equal(GameMode.moves30, again.CurrentGameMode);
        Assert.True(again.IsAlreadyRevive);
        Assert.Equal(3, again.RateUsValue);
        // BestScore answers for the current mode, so the 900 shows only because moves30 was
        // restored too.
        Assert.Equal(900, again.BestScore);
    }

    /// <summary>
    /// The flag is stored as a number, and other non-zero values such as 2 or -1 must not count as
    /// true.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void The_revive_flag_is_true_only_for_exactly_one(int stored, bool expected)
    {
        plain.SetInt("IS_ALREADY_REVIVE", stored);
        Assert.Equal(expected, Boot().IsAlreadyRevive);
    }

    [Fact]
    public void An_unknown_mode_number_falls_back_to_the_classic_board()
    {
        // 42 matches no GameMode, and casting it unchecked would give a mode that no table or
        // board knows.
        plain.SetInt("CURRENT_GAME_MODE", 42);
        Assert.Equal(GameMode.m5x5, Boot().CurrentGameMode);
    }
}
