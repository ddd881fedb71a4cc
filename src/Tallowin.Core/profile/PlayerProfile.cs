using System.Globalization;
using Tallowin.Features.Challenges;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Profile;

/// <summary>
/// The persistent player profile. Reads everything once at start, writes each value the moment it
/// changes; the stars, the revive flag and the rate-us answer reach the disk at once, the rest with
/// the next flush. The keys below are the save format: never rename one.
/// </summary>
public sealed class PlayerProfile : IOwnedSaves
{
    public const string STARS_ENC = "StarsENC";
    public const string STARS_LEGACY = "Stars";
    public const string START_COUNT = "StartCount";
    public const string BEST_SCORES_ENC = "BestScoresENC";
    public const string BEST_SCORE_LEGACY = "BestScore";
    public const string BEST_CELL_NUMS = "BestCellNums";
    public const string BEST_CELL_NUM_LEGACY = "BestCellNum";
    public const string CURRENT_GAME_MODE = "CURRENT_GAME_MODE";
    public const string IS_ALREADY_REVIVE = "IS_ALREADY_REVIVE";
    public const string RATE_US = "RateUs";
    public const string PM_TIME_OF_LAST_USE_GIFT = "PM_timeOfLastUseGift";

    private const int AbsentInt = -100;
    private const string AbsentText = "null";
    private const int DefaultStars = 10;

    private readonly ISettingsStore settings;
    private readonly ISettingsStore encrypted;
    private readonly TimeProvider clock;
    private readonly Stored<int> stars;
    private readonly Stored<int> startCount;
    private readonly Stored<GameMode> currentGameMode;
    private readonly Stored<bool> isAlreadyRevive;
    private readonly Stored<int> rateUsValue;
    private readonly Stored<double> dailyBonusLastUse;
    private readonly StoredRecord record;
    private readonly StoredRecord startCountNow;

    private static readonly StoredFormat<GameMode> ModeFormat =
        new((s, k) => ReadMode(s.GetInt(k, 0)), (s, k, v) => s.SetInt(k, (int)v));

    public PlayerProfile(ISettingsStore settings, ISettingsStore encrypted, TimeProvider clock)
    {
        this.settings = settings;
        this.encrypted = encrypted;
        this.clock = clock;
        // The encrypted view writes into the plain store: its keys flush with it.
        stars = new Stored<int>(encrypted, STARS_ENC, StoredFormats.Int(AbsentInt), Flush.AtOnce, flushStore: settings);
        startCount = new Stored<int>(settings, START_COUNT, StoredFormats.Int(0));
        currentGameMode = new Stored<GameMode>(settings, CURRENT_GAME_MODE, ModeFormat);
        isAlreadyRevive = new Stored<bool>(settings, IS_ALREADY_REVIVE, StoredFormats.Flag, Flush.AtOnce);
        rateUsValue = new Stored<int>(settings, RATE_US, StoredFormats.Int(0), Flush.AtOnce);
        dailyBonusLastUse = new Stored<double>(settings, PM_TIME_OF_LAST_USE_GIFT, StoredFormats.Stamp);
        record = new StoredRecord(settings, WriteRecord);
        startCountNow = new StoredRecord(settings);
        ScoreValue = new Bindable<long>(() => SavedRuns?.Score ?? 0);
        BestScoreValue = new Bindable<long>(() => BestScore);
        MovesValue = new Bindable<int>(() => SavedRuns?.CountMoves ?? 0);
        TimerValue = new Bindable<int>(() => SavedRuns?.CountdownModeTimer ?? 0);
    }

    public ISettingsStore Settings => settings;

    public event Action<int>? OnChangeStars { add => StarsValue.Changed += value; remove => StarsValue.Changed -= value; }
    public event Action<long, GameMode>? OnChangeBestScore;
    public event Action<int>? OnChangeStartCount;
    public event Action<int>? OnUpdateCountMovesMode { add => MovesValue.Changed += value; remove => MovesValue.Changed -= value; }

    // The values the screens show, told of on every write; the run's own live in the saved run.
    public Bindable<int> StarsValue => stars.Bindable;
    public Bindable<long> ScoreValue { get; }
    /// <summary>The best score of the current mode.</summary>
    public Bindable<long> BestScoreValue { get; }
    public Bindable<int> MovesValue { get; }
    public Bindable<int> TimerValue { get; }

    /// <summary>The visual skins and the chosen one; created in Start, never replaced.</summary>
    public SkinsManager Skins { get; private set; } = null!;

    /// <summary>The challenge levels and the player's progress through them; created in Start, never replaced.</summary>
    public ChallengesManager Challenges { get; private set; } = null!;

    /// <summary>Where the challenge levels come from: the packaged level file unless a test brings its own.</summary>
    public Func<IReadOnlyList<Challenge?>> ChallengeLevelSource { get; init; } = ChallengeLevels.Load;

    /// <summary>The saved run of the mode being played; created in Start, never replaced.</summary>
    public SavedRuns SavedRuns { get; private set; } = null!;

    /// <summary>The three power-ups; created in Start, never replaced.</summary>
    public PowerUp X2PowerUp { get; private set; } = null!;
    public PowerUp HammerPowerUp { get; private set; } = null!;
    public PowerUp ShufflePowerUp { get; private set; } = null!;
    /// <summary>The undo allowance, bound to the saved run; created in Start, never replaced.</summary>
    public UndoManager Undo { get; private set; } = null!;

    public long CurrentScore
    {
        get => SavedRuns.Score;
        set { SavedRuns.Score = value; ScoreValue.Set(SavedRuns.Score); }
    }

    public int CountdownModeTimer
    {
        get => SavedRuns.CountdownModeTimer;
        set { SavedRuns.CountdownModeTimer = value; TimerValue.Set(value); }
    }

    public int CountMoves
    {
        get => SavedRuns.CountMoves;
        set { SavedRuns.CountMoves = value; MovesValue.Set(value); }
    }

    public bool IsFinishedGame
    {
        get => SavedRuns.IsFinishedGame;
        set => SavedRuns.IsFinishedGame = value;
    }

    public Dictionary<string, long> BestScores { get; private set; } = new();
    public Dictionary<string, long> BestCellNums { get; private set; } = new();

    /// <summary>When the daily bonus gift was last taken (a time stamp).</summary>
    public double DailyBonusLastUse => dailyBonusLastUse.Value;

    /// <summary>Writes the daily bonus record; the next flush (the stars it pays) carries it.</summary>
    public void StoreDailyBonusUse(double stamp) => dailyBonusLastUse.Set(stamp);

    /// <summary>
    /// The balance. Earnings go through <see cref="AddStars"/> and spending through
    /// <see cref="PayStars"/>; the setter is left to the composition root and the tests' fixtures.
    /// </summary>
    public int Stars
    {
        get => stars.Value;
        internal set => stars.Set(value);
    }

    /// <summary>
    /// Adds earned stars, stopping at the largest balance instead of wrapping round. A negative or
    /// zero amount is no earning and changes nothing (false).
    /// </summary>
    public bool AddStars(int amount)
    {
        if (amount <= 0) return false;
        Stars = amount > int.MaxValue - Stars ? int.MaxValue : Stars + amount;
        return true;
    }

    /// <summary>Pays stars out of the balance: false, and nothing paid, when the balance is short or the amount negative.</summary>
    public bool PayStars(int amount)
    {
        if (amount < 0 || amount > Stars) return false;
        if (amount > 0) Stars = Stars - amount;
        return true;
    }

    public int StartCount
    {
        get => startCount.Value;
        set
        {
            startCount.Set(value);
            OnChangeStartCount?.Invoke(value);
        }
    }

    /// <summary>Sets the start count and puts it on disk at once: the end of the guided game must outlive a crash.</summary>
    public void CommitStartCount(int value)
    {
        StartCount = value;
        startCountNow.Save();
    }

    public GameMode CurrentGameMode
    {
        get => currentGameMode.Value;
        set
        {
            currentGameMode.Set(value);
            BestScoreValue.Refresh();
        }
    }

    public bool IsAlreadyRevive
    {
        get => isAlreadyRevive.Value;
        set => isAlreadyRevive.Set(value);
    }

    public int RateUsValue
    {
        get => rateUsValue.Value;
        set => rateUsValue.Set(value);
    }

    public long BestScore => Entry(BestScores, currentGameMode.Value);
    public long BestCellNum => Entry(BestCellNums, currentGameMode.Value);

    public long TotalBestScore
    {
        get
        {
            long best = 0;
            foreach (var rules in RunRulesTable.TotalBestOrder)
            {
                var v = Entry(BestScores, rules.Mode);
                if (v > best) best = v;
            }
            return best;
        }
    }

    public long GetBestScore(GameMode mode) => Entry(BestScores, mode);
    public long GetBestCellNum(GameMode mode) => Entry(BestCellNums, mode);

    // A table written by an older version may lack a board-size mode; such an entry reads as 0.
    private static long Entry(Dictionary<string, long> table, GameMode mode) =>
        table.TryGetValue(GameModeNames.Of(mode), out var v) ? v : 0;

    public void SetBestScore(long score, GameMode mode)
    {
        if (Entry(BestScores, mode) >= score) return;
        BestScores[GameModeNames.Of(mode)] = score;
        Save();
        OnChangeBestScore?.Invoke(score, mode);
        if (mode == currentGameMode.Value) BestScoreValue.Refresh();
    }

    /// <summary>Keeps the best dot of the current mode as dots take their new numbers in a run.</summary>
    public void RecordBestDots(RunEvents events) => events.DotConverted += number => SetBestCellNum(number, CurrentGameMode);

    public void SetBestCellNum(long number, GameMode mode)
    {
        if (Entry(BestCellNums, mode) >= number) return;
        BestCellNums[GameModeNames.Of(mode)] = number;
        bestCellsText = null;
        Save();
    }

    /// <summary>Writes the whole profile and flushes once.</summary>
    public void Save() => record.Save();

    private void WriteRecord()
    {
        stars.Write();
        startCount.Write();
        encrypted.SetString(BEST_SCORES_ENC, JsonTables.DictLongToJson(BestScores));
        // The table changes with a new best number only, but the profile saves on many moves.
        if (bestCellsText == null || !ReferenceEquals(bestCellsOf, BestCellNums))
        {
            bestCellsText = JsonTables.DictLongToJson(BestCellNums);
            bestCellsOf = BestCellNums;
        }
        settings.SetString(BEST_CELL_NUMS, bestCellsText);
        SaveOwned?.Invoke();
    }

    private string? bestCellsText;
    private Dictionary<string, long>? bestCellsOf;

    /// <summary>Owned objects that keep their own keys (skins) save with the profile.</summary>
    public event Action? SaveOwned;

    /// <summary>Reads every stored value.</summary>
    public void Start()
    {
        Load();
    }

    private void Load()
    {
        var storedStars = stars.Read();
        if (storedStars == AbsentInt) storedStars = settings.GetInt(STARS_LEGACY, AbsentInt);
        if (storedStars == AbsentInt) storedStars = DefaultStars;
        Stars = storedStars;

        BestScores = LoadTable(encrypted.GetString(BEST_SCORES_ENC, AbsentText), BEST_SCORE_LEGACY);
        StartCount = startCount.Read();
        BestCellNums = LoadTable(settings.GetString(BEST_CELL_NUMS, AbsentText), BEST_CELL_NUM_LEGACY);
        IsAlreadyRevive = isAlreadyRevive.Read();
        RateUsValue = rateUsValue.Read();
        CurrentGameMode = currentGameMode.Read();

        X2PowerUp = new PowerUp(PowerUp.X2, settings);
        HammerPowerUp = new PowerUp(PowerUp.HAMMER, settings);
        ShufflePowerUp = new PowerUp(PowerUp.SHUFFLE, settings);

        Skins = new SkinsManager(settings);
        Skins.SaveWithProfile(this);
        SavedRuns = new SavedRuns(settings, currentGameMode.Value);
        Undo = new UndoManager(settings, clock);
        Undo.Init(SavedRuns);
        Challenges = new ChallengesManager(settings, ChallengeLevelSource());
        Challenges.Start();

        var lastGift = settings.GetString(PM_TIME_OF_LAST_USE_GIFT, "0.0");
        bool readable = TimeStamps.TryParse(lastGift, out var stamp) && stamp >= 0;
        double settled = readable ? TimeStamps.NotLaterThanNow(stamp, TimeStamps.Now(clock)) : 0;
        dailyBonusLastUse.Keep(settled);
        if (!readable) Log.Warning($"[ResourceManager] unreadable {PM_TIME_OF_LAST_USE_GIFT} '{lastGift}'; the daily bonus is ready");
        // The mended stamp goes to the save with the next flush, as the gift's own does.
        if (dailyBonusLastUse.IsStored && (!readable || settled != stamp)) dailyBonusLastUse.Write();
    }

    // A mode number from a newer or damaged file falls back to the classic board.
    private static GameMode ReadMode(int value)
    {
        if (Enum.IsDefined(typeof(GameMode), value)) return (GameMode)value;
        Log.Warning($"[ResourceManager] unknown game mode {value} in the save; using m5x5");
        return GameMode.m5x5;
    }

    private Dictionary<string, long> LoadTable(string stored, string legacyKey)
    {
        if (stored == AbsentText)
        {
            // The single record of the first saves was the classic board's.
            var modes = RunRulesTable.Modes;
            var table = new Dictionary<string, long> { [modes[0].StoredName] = ReadLegacyLong(legacyKey) };
            for (int i = 1; i < modes.Count; i++) table[modes[i].StoredName] = 0;
            return table;
        }
        var read = JsonTables.DictLongFromJson(stored);
        foreach (var rules in RunRulesTable.Modes)
            if (rules.AddedAfterFirstSaves) read.TryAdd(rules.StoredName, 0);
        return read;
    }

    private long ReadLegacyLong(string key)
    {
        var text = settings.GetString(key, AbsentText);
        if (text != AbsentText)
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
            Log.Warning($"[ResourceManager] unreadable {key} '{text}'; using 0");
            return 0;
        }
        return settings.GetInt(key, 0);
    }
}
