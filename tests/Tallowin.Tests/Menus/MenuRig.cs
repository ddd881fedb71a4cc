/*
 * Builds a headless game over an in-memory settings store and gives the menu tests short names for
 * its screens, services and input. Stored state comes first: AtTheMenu and SaveRun fill a store,
 * and the constructor hands it to a ScreenRig and settles the screens before it returns. From then
 * on Press drives the game, and the properties read from that one ScreenRig, which Dispose
 * releases.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Menus;

/// <summary>The whole game headless with its own menu and settings screens, pressed through the pointer.</summary>
public sealed class MenuRig : IDisposable
{
    /// <summary>
    /// Without a store the rig takes the one from AtTheMenu. A store passed in is used as it is, so
    /// a caller who wants to start in the menu has to begin from AtTheMenu too.
    /// </summary>
    public MenuRig(MemorySettingsStore? store = null, VideoMode videos = VideoMode.Never)
    {
        Rig = new ScreenRig(store ?? AtTheMenu(), videos, standIns: false);
        Rig.Settle();
    }

    public ScreenRig Rig { get; }
    public TallowinGame Game => Rig.Game;
    public UIController UI => Rig.UI;
    public RunSession Session => Rig.Session;
    public PlayerProfile Profile => Game.Profile;
    public MemorySettingsStore Store => Rig.Store;
    public NullSystemShell Shell => Rig.Shell;
    public FakeDevice Device => Rig.Device;
    public RecordingAnalytics Analytics => Rig.Analytics;
    public State State => Rig.State;

    public UIMenu Menu => UI.Get<UIMenu>();
    public UIGameModes Modes => UI.Get<UIGameModes>();
    public UILoaderGridPopup WelcomeBack => UI.Get<UILoaderGridPopup>();
    public UISettings Settings => UI.Get<UISettings>();
    public UIPrivacyPolicySettings Privacy => UI.Get<UIPrivacyPolicySettings>();
    public UIPrivacyNoticePopup ForgetMe => UI.Get<UIForgetMePopup>();
    public UIPrivacyNoticePopup RequestSent => UI.Get<UIRequestSentPopup>();
    public UIConsentFormPopup Consent => UI.Get<UIConsentFormPopup>();

    public void Advance(float seconds) => Rig.Advance(seconds);
    public void Settle() => Rig.Settle();

    /// <summary>Clicks a button that must be reachable, and lets the screens settle.</summary>
    public void Press(ButtonNode button)
    {
        // Checking first makes an unreachable button fail here under its own name. Tests that
        // click a disabled or already used button call Rig.Click instead.
        Assert.True(Rig.CanClick(button), button.Name + " cannot be clicked");
        Rig.Click(button);
        Settle();
    }

    /// <summary>A profile that has played before and whose last run is over, so the game opens in the menu.</summary>
    public static MemorySettingsStore AtTheMenu()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerProfile.START_COUNT, 3);
        store.SetString("Language", "en");
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m4x4);
        store.SetInt("m4x4_isFinishedGame", 1);
        return store;
    }

    /// <summary>Stores a run of the mode with every dot carrying the number.</summary>
    public static void SaveRun(MemorySettingsStore store, GameMode mode, int size, long number, bool finished)
    {
        // Each cell is keyed by x and y counted from 0, so a size of 5 writes 25 dots, from
        // Desk0_0 to Desk4_4. The size has to fit the mode, as nothing here compares them.
        var snapshot = new Dictionary<string, string>();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                var cell = x + "_" + y;
                snapshot["Desk" + cell] = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                snapshot["DeskStar" + cell] = "0";
                snapshot["DeskLetter" + cell] = "-";
            }
        snapshot["IsGameOver"] = "0";
        store.SetString(mode + "_state0", JsonTables.DictStringToJson(snapshot));
        store.SetInt(mode + "_isFinishedGame", finished ? 1 : 0);
        store.SetInt(mode + "_countdownModeTimer", 42);
        store.SetInt(mode + "_countMoves", 17);
    }

    /// <summary>
    /// Empty cells are skipped, so a count of size * size also shows that the board is full.
    /// </summary>
    public IEnumerable<long> Numbers()
    {
        foreach (var d in Game.Grid.GridItems!)
            if (d != null) yield return d.Number;
    }

    public void Dispose() => Rig.Dispose();
}
