using System.Text;
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Challenges;

/// <summary>
/// The whole game headless with its own screens and a small level list of the test's making, played
/// through the pointer: the menu's button, the picker's cells, the board, the popups' buttons.
/// </summary>
public sealed class ChallengeRig : IDisposable
{
    public ChallengeRig(IReadOnlyList<Challenge?> levels, MemorySettingsStore? store = null, VideoMode videos = VideoMode.Never, int seed = 5)
    {
        Levels = levels;
        Store = store ?? AtTheMenu();
        Game = new TallowinGame(new GameOptions
        {
            Settings = Store,
            Encrypted = new EncryptedSettingsStore(Store, GameHarness.FixedKey),
            Random = new RandomSource(seed),
            Device = new FakeDevice(),
            Videos = videos,
            TempFolder = Path.Combine(Path.GetTempPath(), "tallowin-tests-unused"),
            Capture = new PngOnlyCapture(),
            ChallengeLevels = levels,
            Analytics = Analytics,
        });
        Settle();
    }

    public IReadOnlyList<Challenge?> Levels { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public MemorySettingsStore Store { get; }
    public TallowinGame Game { get; }
    public Engine Engine => Game.Engine;
    public RunSession Session => Game.Session;
    public PlayerProfile Profile => Game.Profile;
    public ChallengesManager Challenges => Profile.Challenges;
    public UIController UI => Game.UI;
    public State State => Session.GetGameState().state;
    public UIMenu Menu => UI.Get<UIMenu>();
    public UIChallenges Picker => UI.Get<UIChallenges>();
    public UIFinishChallenge Finish => UI.Get<UIFinishChallenge>();
    public UIFailedChallenge Failed => UI.Get<UIFailedChallenge>();
    public UIRevive Revive => UI.Get<UIRevive>();
    public UILoaderGridPopup WelcomeBack => UI.Get<UILoaderGridPopup>();

    public void Advance(float seconds) => Engine.Advance(seconds, 1f / 60f);
    public void Settle() => Advance(1f);

    /// <summary>A profile that has played before, resting in the menu.</summary>
    public static MemorySettingsStore AtTheMenu()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerProfile.START_COUNT, 3);
        store.SetString("Language", "en");
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m4x4);
        store.SetInt("m4x4_isFinishedGame", 1);
        return store;
    }

    /// <summary>A click that must reach the button (nothing over it), then the screens settle.</summary>
    public void Press(ButtonNode button)
    {
        Assert.True(CanClick(button), button.Name + " cannot be clicked");
        var at = button.WorldPosition;
        Engine.Input.PointerDown(at);
        Engine.Input.PointerUp(at);
        Settle();
    }

    public bool CanClick(ButtonNode button) =>
        button.ActiveInHierarchy && button.Interactable && Engine.Input.HitTopmost(Engine.Root, button.WorldPosition) == button;

    /// <summary>Menu → challenges.</summary>
    public void OpenPicker()
    {
        if (State != State.Menu) Session.SetGameState(State.Menu);
        Settle();
        Press(Menu.ChallengesButton);
        Assert.Equal(State.Challenges, State);
    }

    /// <summary>Taps a level's cell in the picker, scrolling it into view first as a player would.</summary>
    public void PlayLevel(int id)
    {
        var cell = Picker.AllChallenges[id];
        for (int i = 0; i < 40 && !Picker.IsInView(id); i++)
        {
            Engine.Input.MouseWheel(cell.WorldPosition.y < UIChallenges.TopBand ? 1 : -1);
            Advance(0.3f);
        }
        Assert.True(Picker.IsInView(id), "level " + id + " does not scroll into view");
        Press(cell);
        Advance(1f);
    }

    /// <summary>Draws a chain through the cells with the pointer and lets go; the board settles.</summary>
    public void Drag(params (int x, int y)[] chain)
    {
        Tallowin.Tests.Support.PointerDrag.Through(Engine, Game.Grid, chain);
        Advance(0.2f);
    }

    public string BoardText()
    {
        var items = Game.Grid.GridItems!;
        var lines = new List<string>();
        for (int y = items.GetLength(1) - 1; y >= 0; y--)
        {
            var row = new List<string>();
            for (int x = 0; x < items.GetLength(0); x++) row.Add(items[x, y]?.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ".");
            lines.Add(string.Join(" ", row));
        }
        return string.Join("\n", lines);
    }

    public void Dispose() => Game.Dispose();

    /// <summary>One level in the level file's own form; rows top first.</summary>
    public static string Entry(int type, int x, int y, params string[] rows)
    {
        int columns = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var b = new StringBuilder();
        b.Append("{\"type\":").Append(type).Append(",\"x\":").Append(x).Append(",\"y\":").Append(y)
            .Append(",\"size\":{\"x\":").Append(columns).Append(",\"y\":").Append(rows.Length).Append("},\"rows\":[");
        for (int i = 0; i < rows.Length; i++) b.Append(i > 0 ? "," : "").Append('"').Append(rows[i]).Append('"');
        return b.Append("],\"note\":\"test\"}").ToString();
    }

    /// <summary>A reach-8 level won by joining the two 4s at the bottom left.</summary>
    public static readonly string Easy = Entry(0, 8, 0, "2 4 2", "4 2 4", "4 4 2");

    /// <summary>45 levels through the real reader: the given ones first, then easy ones.</summary>
    public static IReadOnlyList<Challenge?> List(params string[] first)
    {
        var entries = new List<string>(first);
        while (entries.Count < ChallengeLevels.LevelCount) entries.Add(Easy);
        return ChallengeLevels.Parse("[" + string.Join(",", entries) + "]");
    }

    /// <summary>45 levels with this one at the given place.</summary>
    public static IReadOnlyList<Challenge?> ListWith(int at, string entry)
    {
        var entries = new List<string>();
        for (int i = 0; i < ChallengeLevels.LevelCount; i++) entries.Add(i == at ? entry : Easy);
        return ChallengeLevels.Parse("[" + string.Join(",", entries) + "]");
    }
}
