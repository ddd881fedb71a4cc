using Tallowin.Profile;
using Tallowin.Rules;

namespace Tallowin.Services;

/// <summary>
/// The game's side of the game services: sign-in on request, the leaderboard and achievement
/// screens (signing in first when needed), the seven records posted to their leaderboards, and
/// the achievements for big dots and the first skin. Nothing is cached: every query goes on.
/// </summary>
public sealed class GameServicesIntegration
{
    public const string LEADERBOARD_M5X5 = "board_5x5_best";
    public const string LEADERBOARD_M4X4 = "board_4x4_best";
    public const string LEADERBOARD_M3X3 = "board_3x3_best";
    public const string LEADERBOARD_SEC60 = "timed_60_best";
    public const string LEADERBOARD_SEC120 = "timed_120_best";
    public const string LEADERBOARD_MOVES30 = "moves_30_best";
    public const string LEADERBOARD_MOVES60 = "moves_60_best";

    public const string ACHIEVEMENT_SKIN = "first_skin";

    /// <summary>Posting order: the 5x5 board takes the best score, the other six the best dot.</summary>
    public static readonly IReadOnlyList<(GameMode Mode, string Id, string TitleKey)> LeaderboardTable = new[]
    {
        (GameMode.m5x5, LEADERBOARD_M5X5, "ModeM5x5"),
        (GameMode.m4x4, LEADERBOARD_M4X4, "ModeM4x4"),
        (GameMode.m3x3, LEADERBOARD_M3X3, "ModeM3x3"),
        (GameMode.sec60, LEADERBOARD_SEC60, "ModeSec60"),
        (GameMode.sec120, LEADERBOARD_SEC120, "ModeSec120"),
        (GameMode.moves30, LEADERBOARD_MOVES30, "ModeMoves30"),
        (GameMode.moves60, LEADERBOARD_MOVES60, "ModeMoves60"),
    };

    /// <summary>The dot numbers that unlock an achievement (none for 4096 or 8192).</summary>
    public static readonly IReadOnlyList<(long Number, string Id)> NumberAchievements = new[]
    {
        (128L, "reach_128"),
        (256L, "reach_256"),
        (512L, "reach_512"),
        (1024L, "reach_1024"),
        (2048L, "reach_2048"),
        (16384L, "reach_16384"),
    };

    private readonly PublishingService publishing;
    private readonly ResourceManager rm;

    public GameServicesIntegration(PublishingService publishing, ResourceManager rm)
    {
        this.publishing = publishing;
        this.rm = rm;
        if (publishing.Sdk?.Social is { } social)
        {
            foreach (var (mode, id, titleKey) in LeaderboardTable) social.RegisterLeaderboard(id, titleKey, mode == GameMode.m5x5);
            foreach (var (number, id) in NumberAchievements) social.RegisterAchievement(id, "AchievementDot" + number);
            social.RegisterAchievement(ACHIEVEMENT_SKIN, "AchievementFirstSkin");
        }
    }

    /// <summary>The result of a sign-in started by <see cref="SignIn"/> or <see cref="ShowAchievements"/>, and a successful one started by <see cref="ShowLeaderboards"/>.</summary>
    public event Action<bool>? OnAuthCompleted;

    public bool IsAuthenticated => publishing.IsAuthenticated();

    public void SignIn(Action<bool>? callback) => publishing.Authenticate(ok =>
    {
        callback?.Invoke(ok);
        OnAuthCompleted?.Invoke(ok);
    });

    public void SignOut(Action<bool>? callback)
    {
        publishing.SignOut();
        callback?.Invoke(true);
    }

    public void ShowLeaderboards()
    {
        if (IsAuthenticated)
        {
            publishing.ShowLeaderboard();
            return;
        }
        publishing.Authenticate(ok =>
        {
            if (!ok) return;
            ReportScore();
            publishing.ShowLeaderboard();
            OnAuthCompleted?.Invoke(true);
        });
    }

    public void ShowAchievements()
    {
        if (IsAuthenticated)
        {
            publishing.ShowAchievements();
            return;
        }
        publishing.Authenticate(ok =>
        {
            if (ok) publishing.ShowAchievements();
            OnAuthCompleted?.Invoke(ok);
        });
    }

    /// <summary>Posts all seven records, in the order of <see cref="LeaderboardTable"/>.</summary>
    public void ReportScore()
    {
        foreach (var (mode, id, _) in LeaderboardTable)
            publishing.SetPlayerScore(id, mode == GameMode.m5x5 ? rm.GetBestScore(mode) : rm.GetBestCellNum(mode));
    }

    public void ReportAchievement(string achievementId) => publishing.ReportProgress(achievementId, 100.0);

    /// <summary>A dot with this number was made on the board: the matching achievement, if any, outside challenges.</summary>
    public void ReportNumber(long number, GameMode mode)
    {
        if (!RunRulesTable.For(mode).ReportsAchievements) return;
        var id = AchievementForNumber(number);
        if (id != null) ReportAchievement(id);
    }

    /// <summary>Every dot made or converted on the board may earn its achievement, where the run's rules allow.</summary>
    public void Wire(RunEvents events, Func<RunRules> rules)
    {
        void Reached(long number)
        {
            if (rules().ReportsAchievements) ReportNumber(number, rm.CurrentGameMode);
        }
        events.DotMade += Reached;
        events.DotConverted += Reached;
    }

    public static string? AchievementForNumber(long number)
    {
        foreach (var (n, id) in NumberAchievements)
            if (n == number) return id;
        return null;
    }
}
