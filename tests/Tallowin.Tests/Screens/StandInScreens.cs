/*
 * Provides plain popups and windows whose buttons are found by name, and a set of them that takes
 * the place of the main screens. Creating StandInScreens builds each screen, binds its buttons to
 * controller and session calls, and registers it with the rig's UIController under the real
 * screen's key. From then on the controller shows and hides these screens itself, and a test
 * clicks an entry of Buttons to move the flow on. The gift window is not replaced but fetched from
 * the controller.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

/// <summary>A popup of the test with named buttons in a column on a card.</summary>
public class StandInPopup : UIPopup
{
    private readonly ShapeNode card;
    public readonly Dictionary<string, ButtonNode> Buttons = new();

    public StandInPopup(string name) : base(name) => card = Add(PopupKit.Card(new Vec2(800, 900)));

    public StandInPopup With(string name, Action action)
    {
        var b = card.Add(PopupKit.Button(name, "Caption", name, PopupKit.Green, 500));
        // Count is read before the button is added, so the first sits at -300, the second at -130
        // and the third at 40. Names must differ within a screen: a repeated one would replace the
        // entry and leave the count, and so the next position, unchanged.
        b.Position = new Vec2(0, -300 + 170 * Buttons.Count);
        b.Click += action;
        Buttons[name] = b;
        return this;
    }
}

public sealed class StandInRevive(string name) : StandInPopup(name), IReviveScreen
{
    /// <summary>
    /// Assigned after construction by StandInScreens; while it is null, a click on close does
    /// nothing.
    /// </summary>
    public Action? Close { get; set; }
    public void OnCloseButtonClicked() => Close?.Invoke();
}

public sealed class StandInGameOver(string name) : StandInPopup(name), IGameOverScreen
{
    /// <summary>
    /// Only a flag: the Screenshot button raises it and HideFullScreenshot lowers it, with no
    /// picture drawn.
    /// </summary>
    public bool IsShowFullscreenshot { get; set; }
    public void HideFullScreenshot() => IsShowFullscreenshot = false;
}

/// <summary>A full-screen window of the test with a row of named buttons.</summary>
public sealed class StandInWindow : UIWindow
{
    public readonly Dictionary<string, ButtonNode> Buttons = new();

    public StandInWindow(string name) : base(name) { }

    public StandInWindow With(string name, Action action)
    {
        var b = Add(PopupKit.Button(name, "Caption", name, PopupKit.Blue, 400, 120));
        // Same scheme as in StandInPopup with a step of 150, so the menu's six buttons run from
        // -600 to 150.
        b.Position = new Vec2(0, -600 + 150 * Buttons.Count);
        b.Click += action;
        Buttons[name] = b;
        return this;
    }
}

/// <summary>
/// Simple screens in the place of the flow's main screens, their buttons bound to what the real screens call,
/// so the flow can be driven as a player would.
/// </summary>
public sealed class StandInScreens
{
    private readonly UIController ui;

    public StandInScreens(ScreenRig rig)
    {
        ui = rig.UI;
        var session = rig.Session;

        // Leaderboards open only if CheckNetwork agrees; the other buttons call straight through.
        Menu = new StandInWindow("Menu")
            .With("Play", ui.RestartGame)
            .With("Modes", () => session.SetGameState(State.GameModes))
            .With("Settings", ui.ChangeStateToSettings)
            .With("MoreGames", ui.OnMoreAppsButtonClicked)
            .With("Stars", ui.AnimShowShopStarsPopup)
            .With("Leaderboards", () => { if (ui.CheckNetwork()) rig.Game.GameServices.ShowLeaderboards(); });
        // Small sets the mode before restarting, because the new run has to start with the 4x4
        // mode already in the profile.
        GameModes = new StandInWindow("GameModes")
            .With("Back", ui.ChangeToPrevState)
            .With("Small", () => { session.Profile.CurrentGameMode = GameMode.m4x4; ui.RestartGame(); });
        Pause = new StandInPopup("Pause")
            .With("Resume", ui.ChangeToPrevState)
            .With("Restart", ui.ShowRestartGameConfirmPopup)
            .With("Home", ui.ChangeStateToMenu)
            .With("Settings", ui.ChangeStateToSettings);
        Settings = new StandInPopup("Settings").With("Close", ui.ChangeToPrevState);
        GameOver = new StandInGameOver("GameOver");
        // With returns StandInPopup, so the derived screen is stored first and the buttons are
        // added in a separate statement. The Screenshot action reads the GameOver property when
        // clicked, not now.
        GameOver.With("Restart", ui.RestartGame).With("Home", ui.ChangeStateToMenu).With("Share", ui.SocialShare)
            .With("Screenshot", () => GameOver.IsShowFullscreenshot = true);
        NoMoreMoves = new StandInPopup("NoMoreMoves").With("NewGame", () =>
        {
            // The window is hidden before the run is ended, so it is not left up over the state
            // that follows.
            ui.HideNoMoreMovesWindow();
            session.GameOverAfterNoMoreMoves();
        });
        Revive = new StandInRevive("Revive");
        Revive.Close = () =>
        {
            // Turning down the revive goes on to the no-more-moves state instead of back to play.
            ui.HideReviveWindow();
            session.SetGameState(State.NoMoreMoves);
        };
        // The callback receives whether the video earned its reward: true revives the run, false
        // returns to the previous state.
        Revive.With("Close", Revive.OnCloseButtonClicked).With("Watch", () => rig.Publishing.ShowRewardedVideo(ok =>
        {
            if (ok) session.Revive();
            else ui.ChangeToPrevState();
        }));
        WelcomeBack = new StandInPopup("WelcomeBack")
            .With("Continue", () => session.SetGameState(State.Play))
            .With("NewGame", ui.RestartGame);
        RateUs = new StandInPopup("RateUs").With("Later", () => ui.Close<UIRateUs>());

        ui.Register(UIMenu.Screen, Menu);
        ui.Register(UIGameModes.Screen, GameModes);
        ui.Register(UIPause.Screen, Pause);
        ui.Register(UISettings.Screen, Settings);
        ui.Register(UIGameOver.Screen, GameOver);
        ui.Register(UINoMoreMovesPopup.Screen, NoMoreMoves);
        ui.Register(UIRevive.Screen, Revive);
        ui.Register(UILoaderGridPopup.Screen, WelcomeBack);
        ui.Register(UIRateUs.Screen, RateUs);
    }

    public StandInWindow Menu { get; }
    public StandInWindow GameModes { get; }
    public StandInPopup Pause { get; }
    public StandInPopup Settings { get; }
    public StandInGameOver GameOver { get; }
    public StandInPopup NoMoreMoves { get; }
    public StandInRevive Revive { get; }
    public StandInPopup WelcomeBack { get; }
    public StandInPopup RateUs { get; }

    /// <summary>Every stand-in, for listing what is up by name.</summary>
    public IEnumerable<UIWindow> All => new UIWindow[] { Menu, GameModes, Pause, Settings, GameOver, NoMoreMoves, Revive, WelcomeBack, RateUs, Gift };

    /// <summary>The game's own gift window: the board's gift panel leads to it.</summary>
    public UIWindow Gift => ui.Get<UIGift>();
}
