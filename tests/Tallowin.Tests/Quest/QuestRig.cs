using System.Globalization;
using Tallowin.Features.Quest;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Quest;

/// <summary>A store that remembers, at every flush, what the quest and the stars held then.</summary>
public sealed class FlushRecordingStore : MemorySettingsStore
{
    public readonly List<(string openedTime, string stars)> Flushes = new();

    protected override void WriteOut()
    {
        Flushes.Add((GetString(DailyQuestManager.KeyOpenedWordTime, "absent"), GetString(PlayerProfile.STARS_ENC, "")));
    }
}

/// <summary>
/// The whole game with its own screens, started on a played profile at a wall-clock time the test
/// sets, with the word quest's window and panel pressed through the pointer.
/// </summary>
public sealed class QuestRig : IDisposable
{
    /// <summary>A fixed moment, so the stored times are the test's own.</summary>
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public QuestRig(MemorySettingsStore? store = null, VideoMode videos = VideoMode.Never, DateTime? at = null, string language = "en")
    {
        Clock = new TestClock(at ?? Start);
        Store = store ?? Played();
        if (!Store.HasKey("Language")) Store.SetString("Language", language);
        Rig = new ScreenRig(Store, videos, standIns: false, clock: Clock);
        Rig.Advance(1f);
    }

    public TestClock Clock { get; }

    public ScreenRig Rig { get; }
    public MemorySettingsStore Store { get; }
    public TallowinGame Game => Rig.Game;
    public DailyQuestManager Quest => Game.Quest;
    public UIDailyQuest Window => Game.QuestWindow;
    public UISmallDailyQuest Panel => Game.QuestPanel;
    public RecordingAnalytics Analytics => Rig.Analytics;
    public State State => Rig.State;
    public int Stars => Game.Profile.Stars;

    /// <summary>The wall clock moves (the game clock does not).</summary>
    public void SetClock(DateTime at) => Clock.Now = at;

    public static double Stamp(DateTime at) => (at - new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)).TotalSeconds;

    public void Advance(float seconds) => Rig.Advance(seconds);

    /// <summary>A profile that has played before and sits in the menu.</summary>
    public static MemorySettingsStore Played(MemorySettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        store.SetInt(PlayerProfile.START_COUNT, 3);
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m5x5);
        store.SetInt("m5x5_isFinishedGame", 1);
        return store;
    }

    /// <summary>A stored quest, as an earlier launch left it.</summary>
    public static MemorySettingsStore WithQuest(int index, string status, string? word, double openedTime = 0, int total = 1,
        MemorySettingsStore? store = null)
    {
        store = Played(store);
        store.SetInt(DailyQuestManager.KeyCurrentWordIndex, index);
        store.SetString(DailyQuestManager.KeyWordStatus, status);
        store.SetString(DailyQuestManager.KeyOpenedWordTime, openedTime.ToString("R", CultureInfo.InvariantCulture));
        store.SetInt(DailyQuestManager.KeyTotalCount, total);
        if (word != null) store.SetString(DailyQuestManager.KeyCurrentWord, word);
        return store;
    }

    /// <summary>A run of the 5x5 board resumed from this board (top row first; a letter after a number puts it on the dot).</summary>
    public void Play(string rows)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cells = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int height = lines.Length, width = cells[0].Length;
        var snapshot = new Dictionary<string, string>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var token = cells[height - 1 - y][x];
                var digits = new string(token.TakeWhile(char.IsDigit).ToArray());
                var cell = x.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);
                snapshot["Desk" + cell] = digits;
                snapshot["DeskStar" + cell] = "0";
                snapshot["DeskLetter" + cell] = token.Length > digits.Length ? token[digits.Length..] : "-";
            }
        snapshot["IsGameOver"] = "0";
        var env = Game.Profile.SavedRuns;
        env.New(GameMode.m5x5, "");
        env.AddGridState(snapshot);
        Game.Session.Load();
        Game.Session.SetGameState(State.Play);
        Rig.Advance(3.5f);
    }

    /// <summary>Two letter dots in the bottom row, each beside an equal dot: (0,0)-(1,0) and (3,0)-(4,0).</summary>
    public const string TwoLetters = """
        2 4 2 4 2
        4 2 4 2 4
        2 4 2 4 2
        4 2 4 2 4
        8X 8 2 16Y 16
        """;

    public void Drag(params (int x, int y)[] chain) => Rig.Drag(chain);

    public void Press(ButtonNode button)
    {
        Assert.True(Rig.CanClick(button), button.Name + " cannot be clicked");
        Rig.Click(button);
        Rig.Advance(1f);
    }

    public IEnumerable<string> Events(string name) => Analytics.Named(name);

    public void Dispose() => Rig.Dispose();
}
