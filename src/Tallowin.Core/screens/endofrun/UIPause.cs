/*
 * Routes each choice in the pause popup to the UI controller; the run itself isn't changed here.
 * The constructor builds the card and wires every button. Close and resume go straight to
 * ChangeToPrevState, while the other buttons go through handlers that play the click sound and
 * then open or request the next screen. The sticker on the skins button follows the profile
 * through a binding.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.EndOfRun;

/// <summary>The pause popup: back to the board, start over, the settings, or home with the run saved.</summary>
public sealed class UIPause : UIPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer; the back key resumes the run.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIPause), ScreenLayer.SharedDimmer, State.Pause, Back: static ui => ui.ToBoard(),
        StepBack: static ui => ui.StepBackFromPause());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Key of the parameter sent to the menu when a run that isn't a challenge is left. The value
    /// is the text "true".
    /// </summary>
    public const string GameSavedMessage = "gameSavedMessage";
    private static readonly Rgba SettingsColor = Rgba.FromHex("#8E7CE8");

    private readonly UIController uiController;
    private readonly RunSession game;
    private readonly GameAnalytics analytics;
    private readonly SoundManager soundManager;
    private readonly PlayerProfile profile;
    private readonly ShapeNode stikerNewSkins;

    /// <summary>
    /// Reads the profile from the session and builds everything once; there is no step at opening,
    /// so whatever must stay current needs a binding like the sticker's.
    /// </summary>
    public UIPause(UIController uiController, RunSession game, GameAnalytics analytics, SoundManager soundManager) : base("PausePopup")
    {
        this.uiController = uiController;
        this.game = game;
        this.analytics = analytics;
        this.soundManager = soundManager;
        profile = game.Profile;

        var card = Add(PopupKit.Card(new Vec2(860, 1300)));
        card.Add(PopupKit.Title("STextPause", "", 560)).Position = new Vec2(0, -520);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(345, -555);
        // The controller's method is attached directly, so this button and resume play no click
        // sound here and send no pause menu event.
        CloseButton.Click += uiController.ChangeToPrevState;
        // The statistics sit in the corner opposite the close button; back from them returns here.
        StatsButton = card.Add(new ButtonNode("StatsButton") { Kind = ShapeKind.Circle, Size = new Vec2(PopupKit.CloseButtonSize, PopupKit.CloseButtonSize), NormalColor = PopupKit.Panel, ShadowOffset = 4 });
        StatsButton.Position = new Vec2(-345, -555);
        StatsButton.Add(MenuIcons.Chart(60, SettingsColor));
        StatsButton.Click += ClickStatsButton;

        // The five buttons stand 185 units apart, from -310 at the top to 430 at the bottom. The y
        // value sets the place and not the order of the calls: skins is added last but stands
        // above home.
        ResumeButton = AddButton(card, "ResumeButton", "STextResume", PopupKit.Green, EndOfRunIcons.Play(Rgba.White), -310);
        ResumeButton.Click += uiController.ChangeToPrevState;
        RestartButton = AddButton(card, "RestartButton", "STextRestart", PopupKit.Blue, EndOfRunIcons.RoundArrow(Rgba.White, clockwise: true), -125);
        RestartButton.Click += ClickRestartButton;
        SettingsButton = AddButton(card, "SettingsButton", "STextSettings", SettingsColor, EndOfRunIcons.Gear(Rgba.White), 60);
        SettingsButton.Click += ClickSettingsButton;
        HomeButton = AddButton(card, "HomeButton", "STextHome", PopupKit.Coral, EndOfRunIcons.Home(Rgba.White, PopupKit.Coral), 430);
        HomeButton.Click += ClickHomeButton;
        SkinStoreButton = AddButton(card, "SkinStoreButton", "STextSkins", PopupKit.Gold, MenuIcons.SkinDots(76, Rgba.White, PopupKit.Blue, PopupKit.Coral), 245);
        stikerNewSkins = SkinStoreButton.Add(MenuIcons.NewSticker());
        stikerNewSkins.Position = new Vec2(270, -62);
        SkinStoreButton.Click += ClickSkinStoreButton;
        // Bound after the sticker exists, since the callback writes to it. The new skin value
        // itself is ignored; it only signals that AnyNewSkinUnused should be read again.
        profile.Skins.CurrentSkinValue.Bind(this, _ => stikerNewSkins.Active = profile.Skins.AnyNewSkinUnused);
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode StatsButton { get; }
    public ButtonNode ResumeButton { get; }
    public ButtonNode RestartButton { get; }
    public ButtonNode SettingsButton { get; }
    public ButtonNode HomeButton { get; }
    public ButtonNode SkinStoreButton { get; }
    public ShapeNode NewSkinsSticker => stikerNewSkins;

    /// <summary>
    /// Gives the column one width of 600 and one x, so a new button only needs a free y; smaller
    /// values stand higher.
    /// </summary>
    private static ButtonNode AddButton(Node card, string name, string captionName, Rgba color, Node icon, float y)
    {
        var button = card.Add(EndOfRunIcons.IconButton(name, captionName, color, 600, icon));
        button.Position = new Vec2(0, y);
        return button;
    }

    /// <summary>
    /// A challenge goes back to the challenge list without the saved message, any other run to the
    /// menu with it. Both are tracked as "main_screen", so the event alone doesn't tell them apart.
    /// </summary>
    public void ClickHomeButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        if (game.Rules.IsChallenge) uiController.Open<UIChallenges>();
        else uiController.Open<UIMenu>(new Dictionary<string, string> { [GameSavedMessage] = "true" });
        analytics.TrackPauseMenuClicks("main_screen");
    }

    public void ClickSettingsButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.Open<UISettings>();
        analytics.TrackPauseMenuClicks("settings");
    }

    public void ClickSkinStoreButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // Tells the skins screen that it was opened from the pause popup.
        uiController.Open<UISkins>(new Dictionary<string, string> { ["click_source"] = "pause" });
        analytics.TrackPauseMenuClicks("skin_store");
    }

    /// <summary>
    /// Unlike home, settings and skins, this sends no pause menu event from here.
    /// </summary>
    public void ClickStatsButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.ChangeStateToStatistics();
    }

    /// <summary>
    /// Only asks for confirmation. The run stays as it is until the player answers that popup.
    /// </summary>
    private void ClickRestartButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.ShowRestartGameConfirmPopup();
    }
}
