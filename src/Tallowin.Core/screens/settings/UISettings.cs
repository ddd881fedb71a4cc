/*
 * Lays out the settings card and passes each press on to the service that owns the setting,
 * keeping no setting of its own. The sound and music switches are moved by SoundManager's events,
 * which are followed only between OnActivated and OnDeactivated. The sign-in button is redrawn
 * from GameServicesIntegration by a repeating task in that same span, and also after a sign-in
 * result or a change of language. OnActivated also chooses between the privacy settings button and
 * the pair of privacy and terms links. Leaving goes through UIController's return to the previous
 * state.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;

using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>
/// The settings popup: sound, music, language, game-services sign-in, leaderboards and
/// achievements, and the privacy settings or the privacy and terms links. The version line at the
/// bottom is the hidden spot that opens the developer panel.
/// </summary>
public sealed class UISettings : UIPopup
{
    /// <summary>On the shared dimmer (over the pause popup when opened from there); back returns whence it came.</summary>
    public static readonly ScreenDeclaration Screen = new(ScreenSlot.Settings, ScreenLayer.SharedDimmer, State.Settings, Back: static ui => ui.ChangeToPrevState());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Passed to Scheduler.Repeat; it bounds how long the sign-in button can show an outdated state
    /// while the popup is active.
    /// </summary>
    public const float SignInRefreshInterval = 0.5f;
    private const float CardWidth = 920f;
    private const float CardHeight = 1410f;
    private const float RowWidth = 800f;

    private readonly Scheduler scheduler;
    private readonly UIController uiController;
    private readonly SoundManager soundManager;
    private readonly LocalizationManager localization;
    private readonly PublishingService publishing;
    private readonly GameServicesIntegration gameServices;
    private readonly SocialUrl links;
    private readonly GameManager session;

    private readonly ToggleSwitch soundButtonImage;
    private readonly ToggleSwitch musicButtonImage;
    private readonly ButtonNode privacySettingsButton;
    private readonly Node privacyPolicyAndTermsOfUse;
    private readonly ButtonNode signInBtn;
    private readonly LabelNode signInText;
    private readonly Node signInActiveIcon;
    private readonly Node signInDeactiveIcon;
    private readonly Action refreshSignIn;
    private readonly Action<bool> onSignResult;
    /// <summary>
    /// Handle of the repeating sign-in refresh; it is null before the first activation and after
    /// each deactivation.
    /// </summary>
    private Handle? refreshRoutine;

    public UISettings(MenuContext context, LocalizationManager localization, SocialUrl links) : base("Settings")
    {
        scheduler = context.Engine.Scheduler;
        uiController = context.UI;
        soundManager = context.Sound;
        this.localization = localization;
        publishing = context.Publishing;
        gameServices = context.GameServices;
        this.links = links;
        session = context.GameManager;
        refreshSignIn = RefreshSignInButton;
        // The result flag is ignored on purpose of drawing: the button is redrawn from
        // IsAuthenticated, so success, failure and sign-out all need just this one callback.
        onSignResult = _ => RefreshSignInButton();

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        // Positions count from the middle of the card: top is -705, so the version line at top +
        // 1320 is centred at 615.
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("STextSettings", "", CardWidth - 300)).Position = new Vec2(0, top + 100);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 90, top + 90);
        CloseButton.Click += ClickClose;

        SoundButton = card.Add(MenuLook.Row("SoundButton", "STextSound", RowWidth));
        SoundButton.Position = new Vec2(0, top + 250);
        soundButtonImage = SoundButton.Add(new ToggleSwitch("SoundSwitch") { Position = new Vec2(RowWidth / 2 - 115, 0) });
        SoundButton.Click += ClickSound;

        MusicButton = card.Add(MenuLook.Row("MusicButton", "STextMusic", RowWidth));
        MusicButton.Position = new Vec2(0, top + 400);
        musicButtonImage = MusicButton.Add(new ToggleSwitch("MusicSwitch") { Position = new Vec2(RowWidth / 2 - 115, 0) });
        MusicButton.Click += ClickMusic;

        LanguageButton = card.Add(MenuLook.Row("LanguageButton", "STextLanguage", RowWidth));
        LanguageButton.Position = new Vec2(0, top + 550);
        LanguageButton.Add(new LabelNode("STextLanguageName", "", 46) { Color = PopupKit.Blue, Align = TextAlign.Right, Position = new Vec2(RowWidth / 2 - 215, 0), Size = new Vec2(260, 64), ShrinkToFit = true });
        LanguageButton.Add(MenuIcons.Chevron(44, PopupKit.Blue)).Position = new Vec2(RowWidth / 2 - 50, 0);
        LanguageButton.Click += ClickLanguage;

        // The lesson of the first start, again, with a close button.
        HowToPlayButton = card.Add(MenuLook.Row("HowToPlayButton", "STextHowToPlay", RowWidth));
        HowToPlayButton.Position = new Vec2(0, top + 700);
        HowToPlayButton.Add(MenuIcons.Chevron(44, PopupKit.Blue)).Position = new Vec2(RowWidth / 2 - 50, 0);
        HowToPlayButton.Click += ClickHowToPlay;

        signInBtn = card.Add(PopupKit.Button("SignInButton", "SignInText", "", PopupKit.Blue, RowWidth, 130));
        signInBtn.Position = new Vec2(0, top + 860);
        signInText = PopupKit.Caption(signInBtn);
        // Shifted right to leave room for the icon, which is centred at -320.
        signInText.Position = new Vec2(30, 0);
        signInActiveIcon = signInBtn.Add(MenuIcons.Player(64, Rgba.White));
        signInActiveIcon.Position = new Vec2(-RowWidth / 2 + 80, 0);
        signInDeactiveIcon = signInBtn.Add(MenuIcons.Player(64, Rgba.White.WithAlpha(0.55f)));
        // Both icons share one spot, and RefreshSignInButton keeps exactly one of them active.
        signInDeactiveIcon.Position = signInActiveIcon.Position;
        signInBtn.Click += ClickSignIn;

        LeaderboardsButton = card.Add(PopupKit.Button("LeaderboardsButton", "STextLeaderboards", "", MenuLook.Purple, 390, 130));
        LeaderboardsButton.Position = new Vec2(-205, top + 1010);
        LeaderboardsButton.Click += ShowLeaderboard;
        AchievementsButton = card.Add(PopupKit.Button("AchievementsButton", "STextAchievements", "", PopupKit.Coral, 390, 130));
        AchievementsButton.Position = new Vec2(205, top + 1010);
        AchievementsButton.Click += ShowAchievements;
        // Side by side, the two captions share one size.
        var serviceCaptions = new TextSizeGroup();
        serviceCaptions.Add(PopupKit.Caption(LeaderboardsButton));
        serviceCaptions.Add(PopupKit.Caption(AchievementsButton));

        privacySettingsButton = card.Add(MenuLook.Link("PrivacySettingsButton", "STextPrivacySettings", RowWidth, 120));
        privacySettingsButton.Position = new Vec2(0, top + 1160);
        privacySettingsButton.Click += ClickPrivacyPolicySettings;

        // Takes the same place as the privacy settings button above; OnActivated shows one and
        // hides the other, so they do not overlap.
        privacyPolicyAndTermsOfUse = card.Add(new Node("PrivacyPolicyAndTermsOfUse") { Position = new Vec2(0, top + 1160) });
        PrivacyPolicyLink = privacyPolicyAndTermsOfUse.Add(MenuLook.Link("PrivacyPolicyLink", "STextPrivacyPolicy", 390, 120));
        PrivacyPolicyLink.Position = new Vec2(-205, 0);
        PrivacyPolicyLink.Click += PrivacyPolicy;
        TermsOfUseLink = privacyPolicyAndTermsOfUse.Add(MenuLook.Link("TermsOfUseLink", "STextTermsOfUse", 390, 120));
        TermsOfUseLink.Position = new Vec2(205, 0);
        TermsOfUseLink.Click += TermsOfUse;

        // A plain-looking line; pressing it ten times opens the developer panel.
        VersionSpot = card.Add(new ButtonNode("VersionSpot") { Kind = ShapeKind.Rect, Size = new Vec2(420, 80), NormalColor = Rgba.Clear, Position = new Vec2(0, top + 1320) });
        VersionSpot.Add(new LabelNode("Version", UIController.GameTitle + " " + VersionText(), 34) { Color = PopupKit.Grey, Size = new Vec2(400, 48) });

        // The keys of keyboard play: a small link beside the version line.
        KeysButton = card.Add(MenuLook.Link("KeysButton", "STextKeys", 200, 84));
        KeysButton.Position = new Vec2(-CardWidth / 2 + 140, top + 1320);
        KeysButton.Click += () => { soundManager.PlaySound(SoundManager.UIClick); uiController.ShowKeys(); };

        // Given the card's full size and built closed, so it takes no room in the layout until it
        // opens.
        DeveloperPanel = card.Add(new UIDeveloperPanel(context.GameManager.GameGrid, context.GameManager.Profile, new Vec2(CardWidth, CardHeight)));
        // The popup only forwards the press; counting to ten and opening happen in the panel.
        VersionSpot.Click += DeveloperPanel.ClickForOpenDeveloperPanel;
        signInBtn.Active = true;
        // The link and switch labels follow by their names; the sign-in caption depends on the state.
        context.UI.Lang.Language.Bind(this, LangManager_OnChangeLanguage);
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode SoundButton { get; }
    public ButtonNode MusicButton { get; }
    public ButtonNode LanguageButton { get; }
    public ButtonNode HowToPlayButton { get; }
    public ButtonNode SignInButton => signInBtn;
    public ButtonNode LeaderboardsButton { get; }
    public ButtonNode AchievementsButton { get; }
    public ButtonNode PrivacySettingsButton => privacySettingsButton;
    public Node PrivacyPolicyAndTermsOfUse => privacyPolicyAndTermsOfUse;
    public ButtonNode PrivacyPolicyLink { get; }
    public ButtonNode TermsOfUseLink { get; }
    public ButtonNode VersionSpot { get; }
    public ButtonNode KeysButton { get; }
    public UIDeveloperPanel DeveloperPanel { get; }
    public bool SoundShownOn => soundButtonImage.IsOn;
    public bool MusicShownOn => musicButtonImage.IsOn;
    public string SignInText => signInText.Text;
    /// <summary>
    /// True while signed out: the "active" icon goes with the offer to sign in.
    /// </summary>
    public bool SignInIconActive => signInActiveIcon.Active;

    private static string VersionText()
    {
        var v = typeof(UISettings).Assembly.GetName().Version;
        return v == null ? "" : v.Major + "." + v.Minor;
    }

    protected override void OnActivated()
    {
        // The events report changes only, so after subscribing both handlers are called by hand
        // with the current values; otherwise the switches would keep the look of the last visit.
        Subscribe();
        SoundManager_OnChangeEnabledSound(soundManager.IsSoundEnabled);
        SoundManager_OnChangeEnabledMusic(soundManager.IsMusicEnabled);
        // Read at each activation only; a change while the popup is up shows the next time it is
        // activated.
        bool privacyOption = publishing.IsShouldShowPrivacyPolicyOption;
        privacySettingsButton.Active = privacyOption;
        privacyPolicyAndTermsOfUse.Active = !privacyOption;
        // Stops a refresh that is still running before a new handle replaces it, since a lost
        // handle could no longer be stopped.
        refreshRoutine?.Stop();
        // Draws the button at once, so its first look does not depend on when the repeat first
        // fires.
        RefreshSignInButton();
        // The state is polled because no sign-in event is followed here, so a change that did not
        // start from this button would otherwise go unseen.
        refreshRoutine = scheduler.Repeat(SignInRefreshInterval, refreshSignIn, owner: this);
    }

    protected override void OnDeactivated()
    {
        // Undoes what OnActivated set up, so a hidden popup is neither called by the sound events
        // nor refreshed by the scheduler.
        Unsubscribe();
        refreshRoutine?.Stop();
        refreshRoutine = null;
    }

    private void Subscribe()
    {
        soundManager.OnChangeEnabledSound += SoundManager_OnChangeEnabledSound;
        soundManager.OnChangeEnabledMusic += SoundManager_OnChangeEnabledMusic;
    }

    private void Unsubscribe()
    {
        // Removal works because the same named methods were added in Subscribe; keep the two lists
        // in step.
        soundManager.OnChangeEnabledSound -= SoundManager_OnChangeEnabledSound;
        soundManager.OnChangeEnabledMusic -= SoundManager_OnChangeEnabledMusic;
    }

    private void SoundManager_OnChangeEnabledSound(bool on) => soundButtonImage.SetOn(on);

    private void SoundManager_OnChangeEnabledMusic(bool on) => musicButtonImage.SetOn(on);

    private void LangManager_OnChangeLanguage(LangCode language) => RefreshSignInButton();

    private void RefreshSignInButton()
    {
        // Signed in, the button offers to sign out: neutral colour and faded icon. Signed out, it
        // offers to sign in: blue with the white icon. The state is read once, so text, icons and
        // colour agree.
        bool signedIn = gameServices.IsAuthenticated;
        signInText.Text = uiController.Lang.Get(signedIn ? "GPGSignOut" : "GPGSignIn");
        signInActiveIcon.Active = !signedIn;
        signInDeactiveIcon.Active = signedIn;
        signInBtn.NormalColor = signedIn ? MenuLook.Neutral : PopupKit.Blue;
    }

    public void ClickSound()
    {
        // The setting changes before the click is requested, so PlaySound runs under the new
        // setting; ClickMusic can play its click first, as it changes the music only. The switch
        // itself moves through OnChangeEnabledSound.
        soundManager.ClickSoundButton();
        soundManager.PlaySound(SoundManager.UIClick);
    }

    public void ClickMusic()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        soundManager.ClickMusicButton();
    }

    public void ClickLanguage()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // The sign-in caption needs no call here: the language binding made in the constructor
        // redraws it when the language changes.
        localization.OnChangeLanguage();
    }

    public void ClickHowToPlay()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        session.StartTutorial(true);
    }

    public void ClickSignIn()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // Without a network nothing is started and the button keeps its state.
        if (!uiController.CheckNetwork()) return;
        // Decided by the state at the moment of the press, not by the caption, which can lag by
        // one refresh interval.
        if (gameServices.IsAuthenticated) gameServices.SignOut(onSignResult);
        else gameServices.SignIn(onSignResult);
    }

    public void ShowLeaderboard()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // The click sounds in either case, but the leaderboards are asked for only when the
        // network check passes.
        if (uiController.CheckNetwork()) gameServices.ShowLeaderboards();
    }

    public void ShowAchievements()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        if (uiController.CheckNetwork()) gameServices.ShowAchievements();
    }

    public void ClickPrivacyPolicySettings()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // When the controller holds no privacy popup the test fails and the press only clicks.
        if (uiController.PrivacyPolicySettings is UIPopup privacy) uiController.AnimShowPopupWithCustomBackground(privacy);
    }

    public void PrivacyPolicy() => links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);

    public void TermsOfUse() => links.OpenLink(SocialUrl.URL_TERMS_OF_USE);

    private void ClickClose()
    {
        // The back key declared in Screen takes the same way out, but its action calls
        // ChangeToPrevState alone, without this click.
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.ChangeToPrevState();
    }
}
