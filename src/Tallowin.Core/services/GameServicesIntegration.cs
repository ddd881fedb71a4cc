using Tallowin.Profile;
using Tallowin.Rules;

namespace Tallowin.Services;

/// <summary>
/// The game's side of the game services: sign-in on request, the leaderboard and achievement
/// screens (signing in first when needed), every mode's record posted to its leaderboard, and
/// the achievements for big dots and the first skin. Nothing is cached: every query goes on.
/// </summary>
public sealed class GameServicesIntegration
{
    public static readonly string LEADERBOARD_M5X5 = RunRulesTable.For(GameMode.m5x5).LeaderboardId!;

    public const string ACHIEVEMENT_SKIN = "first_skin";

    /// <summary>Posting order: the modes' leaderboards as their rows name them.</summary>
    public static readonly IReadOnlyList<(GameMode Mode, string Id, string TitleKey)> LeaderboardTable = Leaderboards();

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
    private readonly PlayerProfile profile;

    public GameServicesIntegration(PublishingService publishing, PlayerProfile profile)
    {
        this.publishing = publishing;
        this.profile = profile;
        if (publishing.Sdk?.Social is { } social)
        {
            foreach (var rules in RunRulesTable.Leaderboards) social.RegisterLeaderboard(rules.LeaderboardId!, rules.TitleKey, rules.LeaderboardTakesScore);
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

    /// <summary>Posts every mode's record, in the order of <see cref="LeaderboardTable"/>.</summary>
    public void ReportScore()
    {
        foreach (var rules in RunRulesTable.Leaderboards)
            publishing.SetPlayerScore(rules.LeaderboardId!, rules.LeaderboardTakesScore ? profile.GetBestScore(rules.Mode) : profile.GetBestCellNum(rules.Mode));
    }

    private static (GameMode, string, string)[] Leaderboards()
    {
        var rows = RunRulesTable.Leaderboards;
        var table = new (GameMode, string, string)[rows.Count];
        for (int i = 0; i < table.Length; i++) table[i] = (rows[i].Mode, rows[i].LeaderboardId!, rows[i].TitleKey);
        return table;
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
            if (rules().ReportsAchievements) ReportNumber(number, profile.CurrentGameMode);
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
