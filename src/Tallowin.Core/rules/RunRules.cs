using Tallowin.Platform;

namespace Tallowin.Rules;

/// <summary>
/// The rules of one run, in one row: the board, the clock or the move limit, what appears on the dots,
/// which panels show, how the run ends and who hears of it. The seven modes are rows of
/// <see cref="RunRulesTable"/>; a challenge level brings its own row.
/// </summary>
public sealed record RunRules(GameMode Mode)
{
    public int Columns { get; init; } = 5;
    public int Rows { get; init; } = 5;
    /// <summary>Offset of cell (0, 0) so the board sits centred on the board object.</summary>
    public Vec2 BoardOffset { get; init; } = RunRulesTable.CentredOffset(5, 5);

    /// <summary>Seconds on the clock of a timed run; 0 for none.</summary>
    public int ClockSeconds { get; init; }
    /// <summary>Moves of a limited run; 0 for none.</summary>
    public int MoveLimit { get; init; }
    /// <summary>Moves given back by a revive of a limited run.</summary>
    public int MovesOnRevive { get; init; }
    /// <summary>Seconds put back on the clock by a revive of a timed run that offers one (a timed challenge).</summary>
    public int SecondsOnRevive { get; init; }

    public bool StarsAppear { get; init; } = true;
    public bool LettersAppear { get; init; } = true;

    public bool ShowsScore { get; init; } = true;
    public bool ShowsUndo { get; init; } = true;
    public bool ShowsPowerUps { get; init; } = true;

    /// <summary>A jam, a spent clock or spent moves go straight to the end screen: no revive, no second chance.</summary>
    public bool EndsAtOnce { get; init; }
    /// <summary>The run is a challenge level: it fails rather than offering the no-more-moves popup, and home is the levels list.</summary>
    public bool IsChallenge { get; init; }

    /// <summary>Power-ups used and stars collected count for missions (not while a clock runs).</summary>
    public bool ReportsToMissions { get; init; } = true;
    /// <summary>Missions are played here: merges count for them, their panel shows and resuming offers their window (not while a clock runs, not in a challenge level).</summary>
    public bool PlaysMissions { get; init; } = true;
    /// <summary>A merge to 128 or more here opens the missions when none exists yet.</summary>
    public bool UnlocksMissions { get; init; }
    /// <summary>New high dots earn achievements.</summary>
    public bool ReportsAchievements { get; init; } = true;
    /// <summary>Start and end of the run are reported to analytics.</summary>
    public bool ReportsAnalytics { get; init; } = true;
    /// <summary>A new highest dot from 256 up brings the popup that pays a few stars (not against a clock, not in a level).</summary>
    public bool GivesReachedStarReward { get; init; } = true;
    /// <summary>The board's gift panel shows, so the gift can open over the run (not against a clock, not in a level).</summary>
    public bool OffersGift { get; init; } = true;

    /// <summary>The text key of the mode's name on the menus and its leaderboard.</summary>
    public string TitleKey { get; init; } = "ModeM5x5";
    /// <summary>The mode's name in analytics events ("normal_Play_start"); never rename.</summary>
    public string AnalyticsName { get; init; } = "normal";
    /// <summary>The leaderboard the mode's record goes to; null for none. Never rename.</summary>
    public string? LeaderboardId { get; init; }
    /// <summary>The leaderboard takes the best score (every mode's does: a board titled by its mode holds one kind); otherwise the best dot.</summary>
    public bool LeaderboardTakesScore { get; init; } = true;
    /// <summary>The mode picker's group the mode's cell stands in (board sizes, timed runs, move limits); -1 for no cell.</summary>
    public int PickerGroup { get; init; } = -1;
    /// <summary>Place in the search for the overall best; lower is looked at first.</summary>
    public int TotalBestRank { get; init; }
    /// <summary>The mode came after the first saves: a stored per-mode table without it gets it at 0.</summary>
    public bool AddedAfterFirstSaves { get; init; }
    /// <summary>The mode's name in stored per-mode tables and saved runs: the member's name, never renamed.</summary>
    public string StoredName => GameModeNames.Of(Mode);

    public IntVector2 Size => new(Columns, Rows);
    public bool HasClock => ClockSeconds > 0;
    public bool HasMoveLimit => MoveLimit > 0;
}

/// <summary>The rows of the seven modes and the challenge default.</summary>
public static class RunRulesTable
{
    private static readonly RunRules Board5 = new(GameMode.m5x5)
    {
        UnlocksMissions = true,
        LeaderboardId = "board_5x5_best", PickerGroup = 0, TotalBestRank = 0,
    };
    private static readonly RunRules Board4 = new(GameMode.m4x4)
    {
        Columns = 4, Rows = 4, BoardOffset = CentredOffset(4, 4),
        TitleKey = "ModeM4x4", AnalyticsName = "hard", LeaderboardId = "board_4x4_best", PickerGroup = 0, TotalBestRank = 1,
    };
    private static readonly RunRules Board3 = new(GameMode.m3x3)
    {
        Columns = 3, Rows = 3, BoardOffset = CentredOffset(3, 3),
        TitleKey = "ModeM3x3", AnalyticsName = "crazyhard", LeaderboardId = "board_3x3_best", PickerGroup = 0, TotalBestRank = 2,
    };

    private static readonly RunRules Timed60 = new(GameMode.sec60)
    {
        ClockSeconds = 60, LettersAppear = false, ShowsUndo = false, ShowsPowerUps = false,
        EndsAtOnce = true, ReportsToMissions = false, PlaysMissions = false, GivesReachedStarReward = false, OffersGift = false,
        TitleKey = "ModeSec60", AnalyticsName = "60seconds", LeaderboardId = "timed_60_best", PickerGroup = 1, TotalBestRank = 5,
        AddedAfterFirstSaves = true,
    };

    private static readonly RunRules Timed120 = Timed60 with
    {
        Mode = GameMode.sec120, ClockSeconds = 120,
        TitleKey = "ModeSec120", AnalyticsName = "120seconds", LeaderboardId = "timed_120_best", TotalBestRank = 6,
    };

    private static readonly RunRules Moves30 = new(GameMode.moves30)
    {
        MoveLimit = 30, MovesOnRevive = 5, StarsAppear = false, EndsAtOnce = true,
        TitleKey = "ModeMoves30", AnalyticsName = "30moves", LeaderboardId = "moves_30_best", PickerGroup = 2, TotalBestRank = 3,
        AddedAfterFirstSaves = true,
    };

    private static readonly RunRules Moves60 = Moves30 with
    {
        Mode = GameMode.moves60, MoveLimit = 60,
        TitleKey = "ModeMoves60", AnalyticsName = "60moves", LeaderboardId = "moves_60_best", TotalBestRank = 4,
    };

    // A level supplies its own row at run time; this is the row of a level that brings none.
    private static readonly RunRules Challenge = new(GameMode.challenges)
    {
        LettersAppear = false, ShowsScore = false, ShowsUndo = false, ShowsPowerUps = false,
        IsChallenge = true, ReportsAchievements = false, PlaysMissions = false, GivesReachedStarReward = false, OffersGift = false,
        TitleKey = "ModeChallenges", TotalBestRank = 7, AddedAfterFirstSaves = true,
    };

    private static readonly RunRules[] rows = { Board5, Board4, Board3, Timed60, Timed120, Moves30, Moves60, Challenge };

    private static readonly RunRules?[] byMode = Index();

    /// <summary>Every mode's row, in the order of the modes' numbers.</summary>
    public static IReadOnlyList<RunRules> Modes => rows;

    /// <summary>The modes with a cell in the mode picker, group by group.</summary>
    public static readonly IReadOnlyList<RunRules> PickerModes = Ordered(r => r.PickerGroup >= 0, r => r.PickerGroup);

    /// <summary>The modes in the order the overall best is looked for.</summary>
    public static readonly IReadOnlyList<RunRules> TotalBestOrder = Ordered(_ => true, r => r.TotalBestRank);

    /// <summary>The modes with a leaderboard, in posting order.</summary>
    public static readonly IReadOnlyList<RunRules> Leaderboards = Ordered(r => r.LeaderboardId != null, _ => 0);

    public static RunRules For(GameMode mode) => (uint)mode < (uint)byMode.Length && byMode[(int)mode] is { } row ? row : Board5;

    private static RunRules?[] Index()
    {
        int size = 0;
        foreach (var r in rows) size = Math.Max(size, (int)r.Mode + 1);
        var table = new RunRules?[size];
        foreach (var r in rows)
        {
            if (table[(int)r.Mode] != null) throw new InvalidOperationException("two rows for the mode " + GameModeNames.Of(r.Mode));
            table[(int)r.Mode] = r;
        }
        return table;
    }

    // Rows of one key keep the order of the modes' numbers.
    private static RunRules[] Ordered(Func<RunRules, bool> keep, Func<RunRules, int> key)
    {
        var kept = new List<RunRules>();
        foreach (var r in rows)
            if (keep(r)) kept.Add(r);
        kept.Sort((a, b) => key(a) != key(b) ? key(a).CompareTo(key(b)) : ((int)a.Mode).CompareTo((int)b.Mode));
        return kept.ToArray();
    }

    /// <summary>
    /// Puts the middle of a board of this size on the board object. The three square boards keep the
    /// offsets they have always had; other sizes are centred the same way.
    /// </summary>
    public static Vec2 CentredOffset(int columns, int rows) => (columns, rows) switch
    {
        (4, 4) => new Vec2(-4.5f, -6f),
        (3, 3) => new Vec2(-3f, -4.5f),
        (5, 5) => new Vec2(-6f, -8f),
        _ => new Vec2(-(columns - 1) * 1.5f, -(rows - 1) * 1.5f - 2f),
    };
}
