using System.Globalization;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Features.Quest;

public enum DailyQuestState
{
    /// <summary>A word is being spelled.</summary>
    InProgress = 0,
    /// <summary>Every letter is open; the stars wait to be collected.</summary>
    Reward = 1,
    /// <summary>The stars were collected; the next word comes after the cooldown.</summary>
    Timeout = 2,
}

/// <summary>
/// The daily word quest: a hidden five-letter word whose letters appear on new dots and open, in
/// word order, when those dots are merged. A complete word pays 10 stars; the next word comes two
/// hours after the collection, or at once after a video. It knows nothing of the board, the profile
/// or the services: the root hands it the clock, the stars and the reports.
/// </summary>
public sealed class DailyQuestManager
{
    public enum GenerateType { Time = 0, RV = 1 }

    public const string KeyOpenedWordTime = "DQ_OPENED_WORD_TIME";
    public const string KeyCurrentWordIndex = "DQ_CURRENT_WORD_INDEX";
    public const string KeyWordStatus = "DQ_WORD_STATUS";
    public const string KeyTotalCount = "DQ_TOTAL_COUNT";
    /// <summary>
    /// The word itself, beside its index: the two languages' lists differ, and a word once chosen
    /// stays the same word until it is collected, whatever language the player switches to.
    /// </summary>
    public const string KeyCurrentWord = "DQ_CURRENT_WORD";

    /// <summary>Seconds from a collection to the next word.</summary>
    public const double сooldown = 7200;
    public const int bonusStars = 10;
    private const string Prefix = "[DailyQuestManager] ";

    private readonly ISettingsStore settings;
    // The word, its letters, its collection time and the count go to disk together.
    private readonly StoredRecord record;
    private readonly IRandomSource random;
    private readonly Func<double> now;
    private readonly Func<LangCode> language;
    private readonly Func<LangCode, WordList> lists;
    private readonly Dictionary<LangCode, WordList> loaded = new();

    private double openedWordTime;
    private int currWordIndex = -1;
    private string currWord = "";
    private string currWordStatus = "";
    private int currLetterIndex;
    private DailyQuestState state = DailyQuestState.Timeout;
    private int totalCount;
    private bool reportedNoWords;
    private Handle? tick;

    /// <param name="now">The wall clock as a time stamp (seconds since 1970-01-01 08:00 UTC).</param>
    /// <param name="language">The language whose list a new word is taken from.</param>
    /// <param name="lists">The word list of a language; the packaged lists when not given.</param>
    public DailyQuestManager(ISettingsStore settings, IRandomSource random, Func<double> now, Func<LangCode> language,
        Func<LangCode, WordList>? lists = null)
    {
        this.settings = settings;
        record = new StoredRecord(settings, Write);
        this.random = random;
        this.now = now;
        this.language = language;
        this.lists = lists ?? WordList.Load;
    }

    /// <summary>Adds the reward to the stars balance (and flushes the store).</summary>
    public Action<int>? AddStars { get; set; }
    /// <summary>A new word was chosen; the number of words so far.</summary>
    public Action<int>? ReportWordStarted { get; set; }
    /// <summary>The last letter of a word opened; the number of words so far.</summary>
    public Action<int>? ReportWordCompleted { get; set; }

    public event Action? OnGenerateNewWord;
    /// <summary>A letter opened; the number of open letters.</summary>
    public event Action<int>? OnOpenedLetter;
    /// <summary>The last letter opened; the word.</summary>
    public event Action<string>? OnOpenedWord;
    /// <summary>Once a second of game time.</summary>
    public event Action? OnUpdateTime;

    /// <summary>The word being spelled or waiting for collection; empty before the first word.</summary>
    public string CurrentWord => currWord;
    public string CurrentWordStatus => currWordStatus;
    public DailyQuestState State => state;
    public int TotalCount => totalCount;
    public double OpenedWordTime => openedWordTime;
    public bool HasWord => currWord.Length > 0 && currWordStatus.Length == currWord.Length;

    /// <summary>The next letter to open; '-' when none is closed.</summary>
    public char CurrentLetter => HasWord && currLetterIndex < currWord.Length ? currWord[currLetterIndex] : '-';

    /// <summary>
    /// What a new dot may carry: the next closed letter while a word is being spelled, else nothing.
    /// <paramref name="collecting"/> letters are on their way from the move that lays the dot.
    /// </summary>
    public char? LetterForNewDot(int collecting = 0)
    {
        if (state != DailyQuestState.InProgress || !HasWord) return null;
        int next = currLetterIndex + Math.Max(0, collecting);
        return next < currWord.Length ? currWord[next] : null;
    }

    /// <summary>
    /// Seconds until the next word, never below 0 nor above the cooldown (a clock set back or
    /// forwards shows a sane countdown).
    /// </summary>
    public double SecondsLeft => Math.Clamp(сooldown - (Now() - openedWordTime), 0, сooldown);

    /// <summary>Time until the next word as "hh:mm:ss".</summary>
    public string PrintTime => FormatTime(SecondsLeft);

    public int GetOpenLettersCount()
    {
        int n = 0;
        foreach (var c in currWordStatus) if (c == '1') n++;
        return n;
    }

    /// <summary>Reads the stored quest, decides its state, and starts the once-a-second tick on game time.</summary>
    public void Start(Scheduler scheduler)
    {
        Read();
        tick?.Stop();
        tick = scheduler.Repeat(1f, Tick, owner: this);
    }

    private void Read()
    {
        // The list is read at start whatever the state, so a lost one is said in the log at once.
        List(language());
        totalCount = Math.Max(0, settings.GetInt(KeyTotalCount, 0));
        currWordIndex = settings.GetInt(KeyCurrentWordIndex, -1);
        var status = settings.GetString(KeyWordStatus, "");
        var storedTime = settings.GetString(KeyOpenedWordTime, "0");
        bool timeReadable = TryParseStamp(storedTime, out openedWordTime);
        if (!timeReadable)
        {
            Log.Warning($"{Prefix}unreadable {KeyOpenedWordTime} '{storedTime}'");
            openedWordTime = 0;
        }

        if (currWordIndex == -1)
        {
            currWord = "";
            currWordStatus = "";
            currLetterIndex = 0;
            if (Now() >= openedWordTime + сooldown) GenerateNewWord(GenerateType.Time);
            else state = DailyQuestState.Timeout;
            return;
        }

        var word = StoredWord();
        if (word == null)
        {
            Log.Warning($"{Prefix}the stored word (index {currWordIndex.ToString(CultureInfo.InvariantCulture)}) is not in the list; a new word");
            GenerateNewWord(GenerateType.Time);
            return;
        }
        if (!IsStatusOf(word, status))
        {
            Log.Warning($"{Prefix}unreadable {KeyWordStatus} '{status}' for a word of {word.Length} letters; a new word");
            GenerateNewWord(GenerateType.Time);
            return;
        }
        currWord = word;
        MendIndex(word);
        // Letters open strictly in order: the status is a run of '1' then '0'.
        currLetterIndex = CountOnes(status);
        currWordStatus = Opened(word.Length, currLetterIndex);
        bool complete = currLetterIndex >= word.Length;
        // A finished word whose collection time cannot be read counts as collected: never pay twice.
        if (!timeReadable && complete) openedWordTime = Now();

        if (openedWordTime != 0 && Now() < openedWordTime + сooldown) state = DailyQuestState.Timeout;
        else if (!complete) state = DailyQuestState.InProgress;
        else state = openedWordTime == 0 ? DailyQuestState.Reward : DailyQuestState.Timeout;
        // Kept in the store as read, and with the word itself, for an older profile that had only the index.
        Save();
    }

    // An index outside the list (the word itself was kept) points at the word again, or at the list's start.
    private void MendIndex(string word)
    {
        var list = List(language());
        if (currWordIndex >= 0 && currWordIndex < list.Count) return;
        int found = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == word) { found = i; break; }
        Log.Warning($"{Prefix}{KeyCurrentWordIndex} {currWordIndex.ToString(CultureInfo.InvariantCulture)} is outside the list; using {found.ToString(CultureInfo.InvariantCulture)}");
        currWordIndex = found;
    }

    // The stored word when it is readable; for a profile without one, the word its index points at.
    private string? StoredWord()
    {
        var stored = settings.GetString(KeyCurrentWord, "");
        if (stored.Length > 0)
        {
            if (WordList.IsWord(LangCode.English, stored) || WordList.IsWord(LangCode.Russian, stored)) return stored;
            Log.Warning($"{Prefix}unreadable {KeyCurrentWord} '{stored}'");
            return null;
        }
        var list = List(language());
        return currWordIndex >= 0 && currWordIndex < list.Count ? list[currWordIndex] : null;
    }

    private static bool IsStatusOf(string word, string status)
    {
        if (status.Length != word.Length) return false;
        foreach (var c in status) if (c != '0' && c != '1') return false;
        return true;
    }

    private static int CountOnes(string status)
    {
        int n = 0;
        foreach (var c in status) if (c == '1') n++;
        return n;
    }

    private static string Opened(int length, int open) => new string('1', Math.Min(open, length)) + new string('0', Math.Max(0, length - open));

    private void Tick()
    {
        if (state == DailyQuestState.Timeout && Now() >= openedWordTime + сooldown) GenerateNewWord(GenerateType.Time);
        OnUpdateTime?.Invoke();
    }

    /// <summary>A new word from the current language's list (the same word may come again).</summary>
    public void GenerateNewWord(GenerateType generateType)
    {
        var list = List(language());
        if (list.Count == 0)
        {
            // The other language's words are better than none.
            list = List(language() == LangCode.Russian ? LangCode.English : LangCode.Russian);
            if (list.Count == 0)
            {
                if (!reportedNoWords) Log.Error(Prefix + "no word list holds a word; the quest waits");
                reportedNoWords = true;
                currWordIndex = -1;
                currWord = "";
                currWordStatus = "";
                currLetterIndex = 0;
                state = DailyQuestState.Timeout;
                return;
            }
        }
        currWordIndex = random.Range(0, list.Count);
        currWord = list[currWordIndex];
        openedWordTime = 0;
        currLetterIndex = 0;
        totalCount += 1;
        currWordStatus = new string('0', currWord.Length);
        state = DailyQuestState.InProgress;
        Save();
        ReportWordStarted?.Invoke(totalCount);
        OnGenerateNewWord?.Invoke();
    }

    /// <summary>Opens the next closed letter of the word, whichever letter the merged dot showed.</summary>
    /// <summary>The letters collected on the board come through the run's hub.</summary>
    public void Wire(RunEvents events) => events.LetterOpened += OpenLetter;

    public void OpenLetter()
    {
        if (state != DailyQuestState.InProgress || !HasWord || currLetterIndex >= currWord.Length) return;
        currWordStatus = ReplaceAtIndex(currWordStatus, currLetterIndex, '1');
        currLetterIndex += 1;
        bool complete = currLetterIndex >= currWord.Length;
        if (complete) state = DailyQuestState.Reward;
        // Stored before anyone hears of it.
        Save();
        OnOpenedLetter?.Invoke(GetOpenLettersCount());
        if (!complete) return;
        ReportWordCompleted?.Invoke(totalCount);
        OnOpenedWord?.Invoke(currWord);
    }

    /// <summary>Collects the stars of a complete word; nothing in any other state.</summary>
    public void GetReward()
    {
        if (state != DailyQuestState.Reward) return;
        openedWordTime = Now();
        state = DailyQuestState.Timeout;
        // The collection is written first; the stars' own flush then stores both at once, so a
        // kill at any moment either pays and remembers it, or does neither.
        Write();
        AddStars?.Invoke(bonusStars);
        record.Save();
    }

    public static string ReplaceAtIndex(string text, int index, char character)
    {
        if (index < 0 || index >= text.Length) return text;
        var chars = text.ToCharArray();
        chars[index] = character;
        return new string(chars);
    }

    private void Write()
    {
        settings.SetString(KeyOpenedWordTime, openedWordTime.ToString("R", CultureInfo.InvariantCulture));
        settings.SetInt(KeyCurrentWordIndex, currWordIndex);
        settings.SetString(KeyWordStatus, currWordStatus);
        settings.SetInt(KeyTotalCount, totalCount);
        settings.SetString(KeyCurrentWord, currWord);
    }

    private void Save() => record.Save();

    private WordList List(LangCode code)
    {
        if (!loaded.TryGetValue(code, out var list))
        {
            list = lists(code);
            loaded[code] = list;
        }
        return list;
    }

    // The clock; a collection time found in the future (the clock was set back since) becomes now, and is stored so.
    private double Now()
    {
        var t = now();
        if (openedWordTime > t)
        {
            openedWordTime = t;
            settings.SetString(KeyOpenedWordTime, openedWordTime.ToString("R", CultureInfo.InvariantCulture));
        }
        return t;
    }

    private static bool TryParseStamp(string text, out double stamp) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out stamp) && double.IsFinite(stamp);

    /// <summary>"hh:mm:ss", each part two digits at least.</summary>
    public static string FormatTime(double seconds)
    {
        long t = seconds > 0 ? (long)Math.Floor(seconds) : 0;
        long h = t / 3600, m = t / 60 % 60, s = t % 60;
        return Two(h) + ":" + Two(m) + ":" + Two(s);
    }

    private static string Two(long v) => v <= 9 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
