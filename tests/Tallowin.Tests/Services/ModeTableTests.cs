using Tallowin.Rules;
using Tallowin.Services;

namespace Tallowin.Tests.Services;

/// <summary>The names each mode is known by outside the game (saves, analytics, leaderboards, menus) come from its row and never change.</summary>
public sealed class ModeTableTests
{
    [Theory]
    [InlineData(GameMode.m5x5, "m5x5", "normal", "board_5x5_best", true, "ModeM5x5")]
    [InlineData(GameMode.m4x4, "m4x4", "hard", "board_4x4_best", true, "ModeM4x4")]
    [InlineData(GameMode.m3x3, "m3x3", "crazyhard", "board_3x3_best", true, "ModeM3x3")]
    [InlineData(GameMode.sec60, "sec60", "60seconds", "timed_60_best", true, "ModeSec60")]
    [InlineData(GameMode.sec120, "sec120", "120seconds", "timed_120_best", true, "ModeSec120")]
    [InlineData(GameMode.moves30, "moves30", "30moves", "moves_30_best", true, "ModeMoves30")]
    [InlineData(GameMode.moves60, "moves60", "60moves", "moves_60_best", true, "ModeMoves60")]
    [InlineData(GameMode.challenges, "challenges", "normal", null, true, "ModeChallenges")]
    public void A_mode_keeps_its_names(GameMode mode, string stored, string analytics, string? leaderboard, bool postsScore, string title)
    {
        var rules = RunRulesTable.For(mode);
        Assert.Equal(mode, rules.Mode);
        Assert.Equal((stored, analytics, leaderboard, postsScore, title),
            (rules.StoredName, GameAnalytics.ModeName(mode), rules.LeaderboardId, rules.LeaderboardTakesScore, MenuLook.ModeTitleKey(mode)));
    }

    [Fact]
    public void Every_mode_has_one_row_and_the_rows_stand_in_the_order_of_the_modes()
    {
        var modes = Enum.GetValues<GameMode>();
        Assert.Equal(modes, RunRulesTable.Modes.Select(r => r.Mode));
        Assert.Equal(RunRulesTable.Modes.Count, RunRulesTable.Modes.Select(r => r.TitleKey).Distinct().Count());
        Assert.Equal(RunRulesTable.Modes.Count(r => r.LeaderboardId != null), RunRulesTable.Modes.Select(r => r.LeaderboardId).OfType<string>().Distinct().Count());
    }

    [Fact]
    public void The_picker_the_leaderboards_and_the_overall_best_each_take_the_modes_in_their_own_order()
    {
        Assert.Equal(new[] { GameMode.m5x5, GameMode.m4x4, GameMode.m3x3, GameMode.sec60, GameMode.sec120, GameMode.moves30, GameMode.moves60 },
            UIGameModes.Modes);
        Assert.Equal(new[] { GameMode.m5x5, GameMode.m4x4, GameMode.m3x3, GameMode.sec60, GameMode.sec120, GameMode.moves30, GameMode.moves60 },
            GameServicesIntegration.LeaderboardTable.Select(t => t.Mode));
        Assert.Equal(new[] { GameMode.m5x5, GameMode.m4x4, GameMode.m3x3, GameMode.moves30, GameMode.moves60, GameMode.sec60, GameMode.sec120, GameMode.challenges },
            RunRulesTable.TotalBestOrder.Select(r => r.Mode));
        Assert.Equal(new[] { "sec60", "sec120", "moves30", "moves60", "challenges" },
            RunRulesTable.Modes.Where(r => r.AddedAfterFirstSaves).Select(r => r.StoredName));
    }
}
