/*
 * Builds the settings card and connects its rows to the sound manager, motion settings,
 * localisation, game services and run session. A press calls one of those services, and much of
 * the display follows back from them: volumes, speed and reduced motion through bindings made at
 * the end of the constructor, the mute switches through events subscribed between OnActivated and
 * OnDeactivated. The sign-in state is polled by a repeating timer that lives as long as the popup
 * is active. Further screens are opened through UIController, while the developer panel is a child
 * of the card.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Settings;

/// <summary>
/// The settings popup: sound, music, language, game-services sign-in, leaderboards and
/// achievements, and the privacy settings or the privacy and terms links. The version line at the
/// bottom is the hidden spot that opens the developer panel.
/// </summary>
public sealed class UISettings : UIPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer (over the pause popup when opened from there); back returns whence it came.</summary>
    /// <summary>The back key closes the developer panel first, when it is open over the settings.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UISettings), ScreenLayer.SharedDimmer, State.Settings, Back: static ui =>
    {
        // When the popup is not found or its panel is closed, the pattern fails and back leaves
        // for the previous state, as the close button does.
        if (ui.Find<UISettings>()?.DeveloperPanel is { IsOpen: true } panel) panel.ClickHideDeveloperPanel();
        else ui.ChangeToPrevState();
    });

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Seconds between two reads of the sign-in state while the popup is active; a change made
    /// outside this popup shows up within about this time.
    /// </summary>
    public const float SignInRefreshInterval = 0.5f;
    private const float CardWidth = 920f;
    /// <summary>
    /// The height has to hold the running y of the constructor: starting 185 below the upper edge,
    /// the rows and gaps add up to 1623 at the version line, whose 80 high spot ends at 1703 of
    /// 1730. A new row of RowHeight plus RowGap takes 138 more, so the card must grow with it.
    /// </summary>
    private const float CardHeight = 1730f;
    private const float RowWidth = 800f;
    private const float RowHeight = 120f;
    private const float VolumeRowHeight = 190f;
    private const float LinkHeight = 110f;
    private const float RowGap = 18f;
    private const float SectionGap = 40f;
    private const float SliderWidth = 560f;

    private readonly Scheduler scheduler;
    private readonly UIController uiController;
    private readonly SoundManager soundManager;
    private readonly LocalizationManager localization;
    private readonly PublishingService publishing;
    private readonly GameServicesIntegration gameServices;
    private readonly SocialUrl links;
    private readonly RunSession session;

    private readonly ToggleSwitch soundButtonImage;
    private readonly ToggleSwitch musicButtonImage;
    private readonly ToggleSwitch reduceMotionImage;
    private readonly LabelNode soundPercentText;
    private readonly LabelNode musicPercentText;
    private readonly LabelNode speedText;
    private readonly MotionSettings motion;
    private readonly ButtonNode privacySettingsButton;
    private readonly Node privacyPolicyAndTermsOfUse;
    private readonly ButtonNode signInBtn;
    private readonly LabelNode signInText;
    private readonly Node signInActiveIcon;
    private readonly Node signInDeactiveIcon;
    private readonly Action refreshSignIn;
    private readonly Action<bool> onSignResult;
    /// <summary>
    /// Set while the popup is active and null after OnDeactivated; it is the handle needed to stop
    /// the sign-in timer.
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
        session = context.Session;
        motion = context.Engine.Motion;
        refreshSignIn = RefreshSignInButton;
        // The result passed in is ignored: the button is redrawn from
        // gameServices.IsAuthenticated, so a failed attempt is drawn from the same source as a
        // success.
        onSignResult = _ => RefreshSignInButton();

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("STextSettings", "", CardWidth - 300)).Position = new Vec2(0, top + 100);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 90, top + 90);
        CloseButton.Click += ClickClose;

        // Sound: each row is its mute switch (a press anywhere but the slider) over its volume slider.
        float y = top + 185;
        SoundButton = card.Add(VolumeRow("SoundButton", "STextSound", out soundButtonImage, out var soundSlider, out soundPercentText));
        SoundButton.Position = new Vec2(0, y + VolumeRowHeight / 2);
        SoundButton.Click += ClickSound;
        // A get-only property cannot be passed as an out argument, so the slider comes back
        // through a local, unlike the switch and the percent label, which are fields.
        SoundSlider = soundSlider;
        // A drag goes straight to the sound manager; the percent text is written by
        // ShowSoundVolume, which is bound to SoundVolumePercent below.
        SoundSlider.ValueChanged += soundManager.SetSoundVolume;
        y += VolumeRowHeight + RowGap;
        MusicButton = card.Add(VolumeRow("MusicButton", "STextMusic", out musicButtonImage, out var musicSlider, out musicPercentText));
        MusicButton.Position = new Vec2(0, y + VolumeRowHeight / 2);
        MusicButton.Click += ClickMusic;
        MusicSlider = musicSlider;
        MusicSlider.ValueChanged += soundManager.SetMusicVolume;
        y += VolumeRowHeight + SectionGap;

        // Motion.
        AnimationSpeedButton = card.Add(MenuLook.Row("AnimationSpeedButton", "STextAnimationSpeed", RowWidth, RowHeight));
        AnimationSpeedButton.Position = new Vec2(0, y + RowHeight / 2);
        // The value is right-aligned in a box centred at 185 and 260 wide, so it ends at 315,
        // short of the chevron centred at 350. The language row below uses the same places.
        speedText = AnimationSpeedButton.Add(new LabelNode("SpeedValue", "", 46) { Color = PopupKit.Blue, Align = TextAlign.Right, Position = new Vec2(RowWidth / 2 - 215, 0), Size = new Vec2(260, 64), ShrinkToFit = true });
        AnimationSpeedButton.Add(MenuIcons.Chevron(44, PopupKit.Blue)).Position = new Vec2(RowWidth / 2 - 50, 0);
        AnimationSpeedButton.Click += ClickAnimationSpeed;
        y += RowHeight + RowGap;
        ReduceMotionButton = card.Add(MenuLook.Row("ReduceMotionButton", "STextReduceMotion", RowWidth, RowHeight));
        ReduceMotionButton.Position = new Vec2(0, y + RowHeight / 2);
        reduceMotionImage = ReduceMotionButton.Add(new ToggleSwitch("ReduceMotionSwitch") { Position = new Vec2(RowWidth / 2 - 115, 0) });
        ReduceMotionButton.Click += ClickReduceMotion;
        y += RowHeight + SectionGap;

        LanguageButton = card.Add(MenuLook.Row("LanguageButton", "STextLanguage", RowWidth, RowHeight));
        LanguageButton.Position = new Vec2(0, y + RowHeight / 2);
        LanguageButton.Add(new LabelNode("STextLanguageName", "", 46) { Color = PopupKit.Blue, Align = TextAlign.Right, Position = new Vec2(RowWidth / 2 - 215, 0), Size = new Vec2(260, 64), ShrinkToFit = true });
        LanguageButton.Add(MenuIcons.Chevron(44, PopupKit.Blue)).Position = new Vec2(RowWidth / 2 - 50, 0);
        LanguageButton.Click += ClickLanguage;
        y += RowHeight + RowGap;

        // The lesson of the first start, again, with a close button.
        HowToPlayButton = card.Add(MenuLook.Row("HowToPlayButton", "STextHowToPlay", RowWidth, RowHeight));
        HowToPlayButton.Position = new Vec2(0, y + RowHeight / 2);
        HowToPlayButton.Add(MenuIcons.Chevron(44, PopupKit.Blue)).Position = new Vec2(RowWidth / 2 - 50, 0);
        HowToPlayButton.Click += ClickHowToPlay;
        y += RowHeight + SectionGap;

        // The row captions form one column: one long caption shrinks them all alike.
        var rowCaptions = new TextSizeGroup();
        // The captions are looked up by node name because MenuLook.Row returns just the row. A
        // name that does not match is skipped without an error, and that caption then keeps a size
        // of its own.
        foreach (var (row, caption) in new[]
        {
            (SoundButton, "STextSound"), (MusicButton, "STextMusic"), (AnimationSpeedButton, "STextAnimationSpeed"),
            (ReduceMotionButton, "STextReduceMotion"), (LanguageButton, "STextLanguage"), (HowToPlayButton, "STextHowToPlay"),
        })
            if (row.Find(caption) is LabelNode label) rowCaptions.Add(label);

        signInBtn = card.Add(PopupKit.Button("SignInButton", "SignInText", "", PopupKit.Blue, RowWidth, RowHeight));
        signInBtn.Position = new Vec2(0, y + RowHeight / 2);
        signInText = PopupKit.Caption(signInBtn);
        signInText.Position = new Vec2(30, 0);
        signInActiveIcon = signInBtn.Add(MenuIcons.Player(64, Rgba.White));
        signInActiveIcon.Position = new Vec2(-RowWidth / 2 + 80, 0);
        signInDeactiveIcon = signInBtn.Add(MenuIcons.Player(64, Rgba.White.WithAlpha(0.55f)));
        signInDeactiveIcon.Position = signInActiveIcon.Position;
        signInBtn.Click += ClickSignIn;
        y += RowHeight + RowGap;

        // Two buttons of 390 centred at -205 and 205 cover -400 to -10 and 10 to 400: the full
        // RowWidth with a gap of 20. The two privacy links below repeat this split.
        LeaderboardsButton = card.Add(PopupKit.Button("LeaderboardsButton", "STextLeaderboards", "", MenuLook.Purple, 390, RowHeight));
        LeaderboardsButton.Position = new Vec2(-205, y + RowHeight / 2);
        LeaderboardsButton.Click += ShowLeaderboard;
        AchievementsButton = card.Add(PopupKit.Button("AchievementsButton", "STextAchievements", "", PopupKit.Coral, 390, RowHeight));
        AchievementsButton.Position = new Vec2(205, y + RowHeight / 2);
        y += RowHeight + RowGap;
        AchievementsButton.Click += ShowAchievements;
        // Side by side, the two captions share one size.
        var serviceCaptions = new TextSizeGroup();
        serviceCaptions.Add(PopupKit.Caption(LeaderboardsButton));
        serviceCaptions.Add(PopupKit.Caption(AchievementsButton));

        privacySettingsButton = card.Add(MenuLook.Link("PrivacySettingsButton", "STextPrivacySettings", RowWidth, LinkHeight));
        privacySettingsButton.Position = new Vec2(0, y + LinkHeight / 2);
        privacySettingsButton.Click += ClickPrivacyPolicySettings;

        // Takes the same place as the privacy settings button, and y advances once for both,
        // because OnActivated shows one and hides the other.
        privacyPolicyAndTermsOfUse = card.Add(new Node("PrivacyPolicyAndTermsOfUse") { Position = new Vec2(0, y + LinkHeight / 2) });
        PrivacyPolicyLink = privacyPolicyAndTermsOfUse.Add(MenuLook.Link("PrivacyPolicyLink", "STextPrivacyPolicy", 390, LinkHeight));
        PrivacyPolicyLink.Position = new Vec2(-205, 0);
        PrivacyPolicyLink.Click += PrivacyPolicy;
        TermsOfUseLink = privacyPolicyAndTermsOfUse.Add(MenuLook.Link("TermsOfUseLink", "STextTermsOfUse", 390, LinkHeight));
        TermsOfUseLink.Position = new Vec2(205, 0);
        TermsOfUseLink.Click += TermsOfUse;
        y += LinkHeight + RowGap;

        // A plain-looking line; pressing it ten times opens the developer panel.
        VersionSpot = card.Add(new ButtonNode("VersionSpot") { Kind = ShapeKind.Rect, Size = new Vec2(420, 80), NormalColor = Rgba.Clear, Position = new Vec2(0, y + 40) });
        VersionSpot.Add(new LabelNode("Version", UIController.GameTitle + " " + VersionText(), 34) { Color = PopupKit.Grey, Size = new Vec2(400, 48) });

        // The keys of keyboard play: a small link beside the version line.
        KeysButton = card.Add(MenuLook.Link("KeysButton", "STextKeys", 200, 84));
        KeysButton.Position = new Vec2(-CardWidth / 2 + 140, VersionSpot.Position.y);
        KeysButton.Click += () => { soundManager.PlaySound(SoundManager.UIClick); uiController.Open<UIKeys>(); };

        DeveloperPanel = card.Add(new UIDeveloperPanel(context.Session.GameGrid, context.Session.Profile, new Vec2(CardWidth, CardHeight)));
        VersionSpot.Click += DeveloperPanel.ClickForOpenDeveloperPanel;
        signInBtn.Active = true;
        // The link and switch labels follow by their names; the sign-in caption depends on the state.
        context.UI.Lang.Language.Bind(this, LangManager_OnChangeLanguage);
        // These bindings are made once, in the constructor, and come last because their handlers
        // write to the sliders, labels and switch created above. The mute switches work
        // differently: they are subscribed on each activation.
        soundManager.SoundVolumePercent.Bind(this, ShowSoundVolume);
        soundManager.MusicVolumePercent.Bind(this, ShowMusicVolume);
        motion.Speed.Bind(this, ShowSpeed);
        motion.ReduceMotion.Bind(this, reduceMotionImage.SetOn);
    }

    // The label and switch on one line, the slider and its percentage under them.
    private static ButtonNode VolumeRow(string name, string labelName, out ToggleSwitch toggle, out Slider slider, out LabelNode percent)
    {
        // The row is 190 high around its centre, so y runs from -95 to 95: label and switch sit at
        // -42, slider and percentage at 50. In x the slider covers -370 to 190 and the percentage
        // box 210 to 360, which leaves 20 between them.
        var row = MenuLook.Row(name, labelName, RowWidth, VolumeRowHeight);
        const float line = -42f;
        // Relies on MenuLook.Row naming its caption labelName; with another name Find would give
        // null and moving the label would throw.
        var label = row.Find(labelName)!;
        label.Position = label.Position with { y = line };
        // The child names come from the row's name: "SoundButton" gives "SoundSwitch",
        // "SoundSlider" and "SoundPercent". A row name without "Button" would leave all three with
        // the row's own name.
        toggle = row.Add(new ToggleSwitch(name.Replace("Button", "Switch", StringComparison.Ordinal)) { Position = new Vec2(RowWidth / 2 - 115, line) });
        slider = row.Add(new Slider(name.Replace("Button", "Slider", StringComparison.Ordinal), SliderWidth) { Position = new Vec2(-RowWidth / 2 + 30 + SliderWidth / 2, 50) });
        percent = row.Add(new LabelNode(name.Replace("Button", "Percent", StringComparison.Ordinal), "", 40) { Color = PopupKit.Muted, Align = TextAlign.Right, Size = new Vec2(150, 56), Position = new Vec2(RowWidth / 2 - 115, 50) });
        return row;
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode SoundButton { get; }
    public ButtonNode MusicButton { get; }
    public ButtonNode LanguageButton { get; }
    public Slider SoundSlider { get; }
    public Slider MusicSlider { get; }
    public ButtonNode AnimationSpeedButton { get; }
    public ButtonNode ReduceMotionButton { get; }
    public string SpeedText => speedText.Text;
    public string SoundPercentText => soundPercentText.Text;
    public string MusicPercentText => musicPercentText.Text;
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
    public string SignInText => signInText.Text;
    /// <summary>
    /// True while the player is signed out: the icon called active is the bright one beside the
    /// sign-in caption.
    /// </summary>
    public bool SignInIconActive => signInActiveIcon.Active;

    private static string VersionText()
    {
        // Joins the first three parts of the assembly version and leaves out the revision. Without
        // a version the text is empty and the line shows the game title alone.
        var v = typeof(UISettings).Assembly.GetName().Version;
        return v == null ? "" : v.Major + "." + v.Minor + "." + v.Build;
    }

    protected override void OnActivated()
    {
        // The events report later changes only, so the two calls after the subscription bring the
        // switches to the present state, which may have changed while the popup was inactive.
        Subscribe();
        SoundManager_OnChangeEnabledSound(soundManager.IsSoundEnabled);
        SoundManager_OnChangeEnabledMusic(soundManager.IsMusicEnabled);
        bool privacyOption = publishing.IsShouldShowPrivacyPolicyOption;
        privacySettingsButton.Active = privacyOption;
        privacyPolicyAndTermsOfUse.Active = !privacyOption;
        // Stops a timer left from an earlier activation, so that two do not run side by side. The
        // direct refresh then makes the button right at once, without relying on the timer's first
        // run.
        refreshRoutine?.Stop();
        RefreshSignInButton();
        refreshRoutine = scheduler.Repeat(SignInRefreshInterval, refreshSignIn, owner: this);
    }

    protected override void OnDeactivated()
    {
        // Must mirror OnActivated: a subscription left in place would be doubled by the next
        // activation, and the timer would go on polling for a hidden popup.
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
        soundManager.OnChangeEnabledSound -= SoundManager_OnChangeEnabledSound;
        soundManager.OnChangeEnabledMusic -= SoundManager_OnChangeEnabledMusic;
    }

    private void SoundManager_OnChangeEnabledSound(bool on) => soundButtonImage.SetOn(on);

    private void SoundManager_OnChangeEnabledMusic(bool on) => musicButtonImage.SetOn(on);

    private void LangManager_OnChangeLanguage(LangCode language)
    {
        // The sign-in caption and the speed value are fetched through Lang.Get for the current
        // state, so they have to be fetched again after a language change.
        RefreshSignInButton();
        ShowSpeed(motion.Speed.Value);
    }

    private void ShowSoundVolume(int percent)
    {
        SoundSlider.SetValue(percent);
        soundPercentText.Text = PercentText(percent);
    }

    private void ShowMusicVolume(int percent)
    {
        MusicSlider.SetValue(percent);
        musicPercentText.Text = PercentText(percent);
    }

    /// <summary>
    /// The invariant culture keeps the number independent of the system's regional format; 70 gives
    /// "70 %".
    /// </summary>
    private static string PercentText(int percent) => percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// A speed other than Fast is shown as normal, which matches ClickAnimationSpeed, where such a
    /// speed turns into Fast.
    /// </summary>
    private void ShowSpeed(AnimationSpeed speed) =>
        speedText.Text = uiController.Lang.Get(speed == AnimationSpeed.Fast ? "SpeedFast" : "SpeedNormal");

    private void RefreshSignInButton()
    {
        bool signedIn = gameServices.IsAuthenticated;
        // The caption names what a press will do, not the present state: signed in gives the
        // sign-out text, the faded icon and the neutral colour.
        signInText.Text = uiController.Lang.Get(signedIn ? "GPGSignOut" : "GPGSignIn");
        signInActiveIcon.Active = !signedIn;
        signInDeactiveIcon.Active = signedIn;
        signInBtn.NormalColor = signedIn ? MenuLook.Neutral : PopupKit.Blue;
    }

    public void ClickSound()
    {
        // The setting is switched before the click is played, so the click is requested under the
        // new setting. ClickMusic asks for its click first and switches afterwards.
        soundManager.ClickSoundButton();
        soundManager.PlaySound(SoundManager.UIClick);
    }

    public void ClickMusic()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        soundManager.ClickMusicButton();
    }

    public void ClickAnimationSpeed()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        motion.SetSpeed(motion.Speed.Value == AnimationSpeed.Fast ? AnimationSpeed.Normal : AnimationSpeed.Fast);
    }

    public void ClickReduceMotion()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        motion.SetReduceMotion(!motion.IsReduced);
    }

    public void ClickLanguage()
    {
        soundManager.PlaySound(SoundManager.UIClick);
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
        // Without a network nothing is started and the button keeps its state. With one, the
        // present state picks the direction, and either call is given onSignResult, which redraws
        // the button.
        if (!uiController.CheckNetwork()) return;
        if (gameServices.IsAuthenticated) gameServices.SignOut(onSignResult);
        else gameServices.SignIn(onSignResult);
    }

    public void ShowLeaderboard()
    {
        soundManager.PlaySound(SoundManager.UIClick);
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
        if (uiController.InPlaceOf<UIPrivacyPolicySettings>() is UIPopup privacy) uiController.AnimShowPopupWithCustomBackground(privacy);
    }

    public void PrivacyPolicy() => links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);

    public void TermsOfUse() => links.OpenLink(SocialUrl.URL_TERMS_OF_USE);

    private void ClickClose()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // Settings is declared with a state of its own, so it is left by returning to the previous
        // state; the privacy settings have none and hide themselves through UIController instead.
        uiController.ChangeToPrevState();
    }
}
