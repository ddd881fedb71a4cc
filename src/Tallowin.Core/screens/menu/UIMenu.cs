/*
 * Builds the main menu once in its constructor and wires each button to a handler that plays the
 * click sound and passes the work to the launcher, the UI controller or a service. Values that
 * change while the menu exists arrive in two ways: the star count and the new-skin sticker follow
 * bindings on the profile, while the best dot, the saved-run banner and the video button are
 * refreshed on activation. Activation also starts the logo's bobbing and a repeating check for a
 * rewarded video. Deactivation stops all of these and puts the moved nodes back, so the two
 * overrides must be changed together.
 */
using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Startup;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Menu;

/// <summary>
/// The main menu: the classic game, the mode picker, settings, the stars popup, 25 stars for a
/// video, the game services, the best dot of the classic board and the saved-run banner.
/// </summary>
public sealed partial class UIMenu : UIWindow, IDeclaredScreen
{
    /// <summary>The main menu: a window of the menu state; the back key asks before quitting.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIMenu), ScreenLayer.Window, State.Menu, Back: static ui => ui.ShowQuitDialog());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Used both for the amount printed on the button and for the stars paid out, so the promise
    /// and the payment stay equal.
    /// </summary>
    public const int RewardStars = 25;
    /// <summary>
    /// The impression, the start and the completion of a video are all tracked under this one name,
    /// which lets the three counts be compared.
    /// </summary>
    public const string Placement = "MAIN_MENU_COINS";
    /// <summary>
    /// Only the presence of this key in the game state's data is tested; its value is not read.
    /// </summary>
    public const string GameSavedMessageKey = "gameSavedMessage";
    public const float RewardedCheckInterval = 1f;
    /// <summary>How far above its place the saved-run banner waits.</summary>
    public const float BannerTravel = 360f;
    /// <summary>
    /// The banner rests at 250 and waits at 250 - 360 = -110. At a height of 110 it then spans -165
    /// to -55, wholly above the top edge.
    /// </summary>
    private const float BannerY = 250f;
    /// <summary>
    /// Spacing of the four round buttons, whose centres fall at -375, -125, 125 and 375. Captions
    /// are 30 narrower than this, so neighbours do not touch.
    /// </summary>
    private const float RoundButtonPitch = 250f;
    // The round buttons' captions sit in one row: one shrinks, all shrink.
    private readonly TextSizeGroup captionSizes = new();

    /// <summary>
    /// The length sizes both logo arrays, but BuildLogo centres the row on index 2, so a different
    /// count also needs a new offset there.
    /// </summary>
    private static readonly long[] LogoNumbers = { 2, 4, 8, 16, 32 };

    private readonly TweenManager tweens;
    private readonly Scheduler scheduler;
    private readonly UIController uiController;
    private readonly RunSession session;
    private readonly SoundManager soundManager;
    private readonly GameAnalytics analytics;
    private readonly PublishingService publishing;
    private readonly GameServicesIntegration gameServices;
    private readonly IDeviceInfo device;
    private readonly ModeLauncher launcher;
    private readonly PlayerProfile profile;

    private readonly ButtonNode rewardedBtn;
    private readonly ShapeNode rewardedIcon;
    private readonly ShapeNode bestCellPanel;
    private readonly DotPicture bestNumItem;
    private readonly ShapeNode gameSavedMessage;
    private readonly ShapeNode stikerNewSkins;
    private readonly LabelNode starsText;
    private readonly DotPicture[] logoDots = new DotPicture[LogoNumbers.Length];
    /// <summary>
    /// Held so that OnDeactivated can kill the endless tweens; the entries are null while no
    /// bobbing runs.
    /// </summary>
    private readonly Tween?[] logoBobs = new Tween?[LogoNumbers.Length];
    /// <summary>
    /// One delegate made in the constructor and reused at each activation, instead of a new one for
    /// every repeat that is scheduled.
    /// </summary>
    private readonly Action refreshRewarded;
    private Handle? rewardedRoutine;
    /// <summary>
    /// The banner animation in progress, or null when none runs; cleared on completion and on
    /// deactivation.
    /// </summary>
    private Sequence? bannerSequence;

    public UIMenu(MenuContext context) : base("Menu")
    {
        tweens = context.Engine.Tweens;
        scheduler = context.Engine.Scheduler;
        uiController = context.UI;
        session = context.Session;
        soundManager = context.Sound;
        analytics = context.Analytics;
        publishing = context.Publishing;
        gameServices = context.GameServices;
        device = context.Device;
        launcher = context.Launcher;
        // Must be set before the bindings and BuildLogo further down, which all read the profile.
        profile = session.Profile;
        refreshRewarded = RefreshRewardedButton;

        Add(MenuLook.Backdrop());

        SettingsButton = Add(MenuLook.RoundButton("SettingsButton"));
        SettingsButton.Anchor = new Vec2(0, 0);
        SettingsButton.Position = new Vec2(95, 105);
        SettingsButton.Add(MenuIcons.Gear(64, PopupKit.Muted, Rgba.White));
        SettingsButton.Click += ClickSettingsButton;

        ShopButton = Add(MenuLook.RoundButton("ShopButton"));
        ShopButton.Anchor = new Vec2(0, 0);
        ShopButton.Position = new Vec2(230, 105);
        ShopButton.Add(MenuIcons.SkinDots(70, PopupKit.Coral, PopupKit.Blue, PopupKit.Gold));
        stikerNewSkins = ShopButton.Add(MenuIcons.NewSticker());
        stikerNewSkins.Position = new Vec2(54, -64);
        ShopButton.Click += ClickShopButton;
        // The callback ignores the skin it is given and asks the profile afresh whether any new
        // skin is unused. The sticker has to be created first, since the callback writes to it.
        profile.Skins.CurrentSkinValue.Bind(this, _ => stikerNewSkins.Active = profile.Skins.AnyNewSkinUnused);

        CoinButton = Add(new ButtonNode("CoinButton")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-175, 105),
            Size = new Vec2(290, 100),
            CornerRadius = 50,
            NormalColor = Rgba.White,
            ShadowOffset = 6,
        });
        CoinButton.Add(PopupKit.Star(70, "StarIcon")).Position = new Vec2(-95, -2);
        starsText = CoinButton.Add(new LabelNode("StarsText", "", 52) { Color = PopupKit.Ink, Position = new Vec2(10, 2), Size = new Vec2(130, 70), ShrinkToFit = true });
        var plus = CoinButton.Add(new ShapeNode("Plus") { Kind = ShapeKind.Circle, Size = new Vec2(60, 60), Color = PopupKit.Green, Position = new Vec2(102, 0) });
        plus.Add(new ShapeNode("Bar") { Kind = ShapeKind.RoundedRect, Size = new Vec2(30, 9), CornerRadius = 4.5f, Color = Rgba.White });
        plus.Add(new ShapeNode("Bar") { Kind = ShapeKind.RoundedRect, Size = new Vec2(9, 30), CornerRadius = 4.5f, Color = Rgba.White });
        CoinButton.Click += ClickCoinButton;

        gameSavedMessage = Add(new ShapeNode("GameSavedMessage")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(0.5f, 0),
            Position = new Vec2(0, BannerY - BannerTravel),
            Size = new Vec2(720, 110),
            CornerRadius = 55,
            Color = PopupKit.Green,
            ShadowOffset = 8,
            Active = false,
        });
        var tick = gameSavedMessage.Add(MenuIcons.Tick(60, Rgba.White));
        tick.Position = new Vec2(-290, 0);
        gameSavedMessage.Add(new LabelNode("STextGameSaved", "", 46) { Color = Rgba.White, Position = new Vec2(40, 0), Size = new Vec2(560, 64), ShrinkToFit = true });

        BuildLogo();

        bestCellPanel = Add(new ShapeNode("BestCellPanel")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(0.5f, 0),
            Position = new Vec2(0, 845),
            Size = new Vec2(440, 124),
            CornerRadius = 62,
            Color = Rgba.White.WithAlpha(0.8f),
        });
        bestCellPanel.Add(new LabelNode("STextBestNumber", "", 44) { Color = PopupKit.Muted, Align = TextAlign.Left, Position = new Vec2(-60, 0), Size = new Vec2(260, 60), ShrinkToFit = true });
        bestNumItem = bestCellPanel.Add(new DotPicture("BestNumItem", 96) { Position = new Vec2(148, 0) });

        PlayButton = Add(PopupKit.Button("PlayButton", "SBTextPlay", "", PopupKit.Green, 660, 200));
        PlayButton.Anchor = new Vec2(0.5f, 0);
        PlayButton.Position = new Vec2(0, 1060);
        // The kit centres the caption for a plain button; here it moves right to clear the play
        // sign at -225 and up to leave room for the mode line below it.
        var playCaption = PopupKit.Caption(PlayButton);
        playCaption.Position = new Vec2(30, -22);
        playCaption.Size = new Vec2(420, 96);
        // Names the 5x5 mode, which is the one ClickPlayGame starts; the label and the handler
        // must change together.
        PlayButton.Add(new LabelNode("STextModeM5x5", "", 38) { Color = Rgba.White.WithAlpha(0.85f), Position = new Vec2(30, 50), Size = new Vec2(420, 50), ShrinkToFit = true });
        PlayButton.Add(MenuIcons.PlaySign(110, Rgba.White)).Position = new Vec2(-225, 0);
        PlayButton.Click += ClickPlayGame;

        // The modes and the challenges share the row under the play button.
        GameModesButton = Add(PopupKit.Button("GameModesButton", "STextGameModes", "", PopupKit.Blue, 322, 150));
        GameModesButton.Anchor = new Vec2(0.5f, 0);
        // Half of 322 plus 8: the two buttons leave a gap of 16 between them, and their outer
        // edges at -330 and 330 line up with the play button, 660 wide.
        GameModesButton.Position = new Vec2(-169, 1275);
        GameModesButton.Click += ClickGameModes;
        ChallengesButton = Add(PopupKit.Button("ChallengesButton", "STextModeChallenges", "", ChallengesColor, 322, 150));
        ChallengesButton.Anchor = new Vec2(0.5f, 0);
        ChallengesButton.Position = new Vec2(169, 1275);
        ChallengesButton.Click += ClickChallenges;
        // The two captions of the row are drawn at one size.
        var rowCaptions = new TextSizeGroup();
        rowCaptions.Add(PopupKit.Caption(GameModesButton));
        rowCaptions.Add(PopupKit.Caption(ChallengesButton));

        // Four round buttons share the row, each caption in its own quarter.
        LeaderboardsButton = AddRoundButton("LeaderboardsButton", "STextLeaderboards", MenuLook.Purple, -RoundButtonPitch * 1.5f);
        LeaderboardsButton.Add(MenuIcons.Podium(90, Rgba.White));
        LeaderboardsButton.Click += ShowLeaderboard;

        rewardedBtn = AddRoundButton("RewardedButton", "STextFreeStars", PopupKit.Gold, -RoundButtonPitch * 0.5f);
        // Kept in a field because SetRewarded greys it along with the button.
        rewardedIcon = rewardedBtn.Add(PopupKit.Star(84, "RewardedStar"));
        rewardedIcon.Color = Rgba.White;
        rewardedIcon.Position = new Vec2(0, -22);
        rewardedBtn.Add(new LabelNode("Amount", "+" + RewardStars.ToString(CultureInfo.InvariantCulture), 40) { Color = Rgba.White, Position = new Vec2(0, 52), Size = new Vec2(120, 46) });
        var videoBadge = rewardedBtn.Add(new ShapeNode("VideoBadge") { Kind = ShapeKind.Circle, Size = new Vec2(62, 62), Color = Rgba.White, Position = new Vec2(62, -62), ShadowOffset = 3 });
        videoBadge.Add(MenuIcons.PlaySign(40, PopupKit.Coral)).Position = new Vec2(3, 0);
        rewardedBtn.Click += ClickRewardedAd;

        AchievementsButton = AddRoundButton("AchievementsButton", "STextAchievements", PopupKit.Coral, RoundButtonPitch * 0.5f);
        AchievementsButton.Add(MenuIcons.Trophy(104, Rgba.White, PopupKit.Coral));
        AchievementsButton.Click += ShowAchievements;

        // The panel gets its click handler from here, so the sound and the call to the controller
        // stay with the menu's other handlers.
        MoreGames = Add(new MoreGamesPanel(tweens, scheduler, ClickMoreGames) { Anchor = new Vec2(0, 0), Position = new Vec2(0, 1790) });


        // Bound only after starsText exists, because ShowStars writes to that label. Later changes
        // to the star count reach the label through this binding alone.
        profile.StarsValue.Bind(this, ShowStars);
        // The shelf of more games has its tab on the bottom edge; the fourth round button is the statistics.
        StatsButton = AddRoundButton("StatsButton", "STextStatsTitle", PopupKit.Blue, RoundButtonPitch * 1.5f);
        StatsButton.Add(MenuIcons.Chart(96, Rgba.White));
        StatsButton.Click += ClickStatsButton;
    }

    public MoreGamesPanel MoreGames { get; }

    private void ClickMoreGames()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.OnMoreAppsButtonClicked();
    }

    public ButtonNode SettingsButton { get; }
    public ButtonNode ShopButton { get; }
    public ButtonNode StatsButton { get; }
    public ShapeNode NewSkinsSticker => stikerNewSkins;
    public ButtonNode CoinButton { get; }
    public ButtonNode PlayButton { get; }
    public ButtonNode GameModesButton { get; }
    public ButtonNode ChallengesButton { get; }
    private static readonly Rgba ChallengesColor = Rgba.FromHex("#F29B38");
    public ButtonNode LeaderboardsButton { get; }
    public ButtonNode AchievementsButton { get; }
    /// <summary>The more-games tab that slides in on the bottom edge.</summary>
    public ButtonNode MoreGamesButton => MoreGames.Tab;
    public ButtonNode RewardedButton => rewardedBtn;
    public ShapeNode BestCellPanel => bestCellPanel;
    public DotPicture BestNumItem => bestNumItem;
    public ShapeNode GameSavedMessage => gameSavedMessage;
    /// <summary>The top-left badge (the mission, later the gift); none until it is attached.</summary>
    public UITopLeftAreaInMenu? TopLeftArea { get; private set; }

    /// <summary>
    /// Meant to be called once, after the menu is built: each call adds a badge as a child, and
    /// TopLeftArea remembers only the latest.
    /// </summary>
    public void AttachTopLeftArea(UITopLeftAreaInMenu badge) => TopLeftArea = Add(badge);

    private void ClickStatsButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.ChangeStateToStatistics();
    }

    private void BuildLogo()
    {
        var logo = Add(new Node("Logo") { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 500), Size = new Vec2(900, 400) });
        var link = logo.Add(new LineNode("Chain") { Width = 30, Color = PopupKit.Ink.WithAlpha(0.12f) });
        var skin = profile.Skins.DefaultSkin;
        for (int i = 0; i < LogoNumbers.Length; i++)
        {
            // Zigzag around y = -60: even dots sit 34 higher, odd ones 34 lower. Index 0 lands at
            // (-300, -94), index 1 at (-150, -26), index 2 at (0, -94). The chain line takes the
            // same points, so it passes through the dots' centres.
            var at = new Vec2((i - 2) * 150f, (i % 2 == 0 ? -1 : 1) * 34f - 60f);
            link.Points.Add(at);
            logoDots[i] = logo.Add(new DotPicture("LogoDot", 128) { Position = at });
            logoDots[i].UpdateValues(skin, LogoNumbers[i]);
        }
        logo.Add(new LabelNode("Title", UIController.GameTitle, 168) { Color = PopupKit.Ink, Position = new Vec2(0, 150), Size = new Vec2(900, 200), ShrinkToFit = true });
    }

    /// <summary>
    /// Returns the button alone. The caption is a sibling on the menu, not a child of the button,
    /// so moving or hiding the button later leaves its caption where it was. At these sizes the
    /// button ends at 1618 and the caption box starts at 1640.
    /// </summary>
    private ButtonNode AddRoundButton(string name, string captionName, Rgba color, float x)
    {
        var button = Add(new ButtonNode(name)
        {
            Kind = ShapeKind.Circle,
            Anchor = new Vec2(0.5f, 0),
            Position = new Vec2(x, 1530),
            Size = new Vec2(176, 176),
            NormalColor = color,
            DisabledColor = PopupKit.DisabledButton,
            ShadowOffset = 8,
        });
        Add(captionSizes.Add(new LabelNode(captionName, "", 38)
        {
            Color = PopupKit.Ink,
            Anchor = new Vec2(0.5f, 0),
            Position = new Vec2(x, 1690),
            Size = new Vec2(RoundButtonPitch - 30, 100),
            Wrap = true,
            ShrinkToFit = true,
        }));
        return button;
    }

    /// <summary>
    /// Each thing started here is undone in OnDeactivated; anything new that repeats or animates
    /// needs its stop there too.
    /// </summary>
    protected override void OnActivated()
    {
        RefreshBestNumber();

        // The impression is tracked here and not in the periodic refresh, so one visit to the menu
        // counts at most once however often the button is rechecked.
        if (publishing.IsRewardedVideoReady())
        {
            SetRewarded(true);
            analytics.TrackRVImpression(Placement);
        }
        else SetRewarded(false);
        // Stops a check left from an earlier activation, so that two never run side by side.
        rewardedRoutine?.Stop();
        rewardedRoutine = scheduler.Repeat(RewardedCheckInterval, refreshRewarded, owner: this);

        var state = session.GetGameState();
        // The data may be null, so that is tested before the key is looked up.
        if (state.data != null && state.data.ContainsKey(GameSavedMessageKey)) ShowGameSavedMessage();

        // Each dot rises 16 and returns, starting 0.18 after the one before (0, 0.18, 0.36 and so
        // on), which makes a wave along the chain. The target is taken from the dot's current
        // height, so the dots must be back in place before this runs, or the logo would creep
        // upward with every visit.
        for (int i = 0; i < logoDots.Length; i++)
            logoBobs[i] = tweens.MoveY(logoDots[i], logoDots[i].Position.y - 16f, 1.1f)
                .SetEase(Ease.InOutSine).SetDelay(i * 0.18f).SetLoops(-1, LoopType.Yoyo).SetDecor();
    }

    protected override void OnDeactivated()
    {
        rewardedRoutine?.Stop();
        rewardedRoutine = null;
        bannerSequence?.Kill();
        bannerSequence = null;
        // Normally the sequence's completion hides the banner; a sequence killed midway never gets
        // that far, so it is hidden here as well.
        gameSavedMessage.Active = false;
        for (int i = 0; i < logoBobs.Length; i++)
        {
            logoBobs[i]?.Kill();
            logoBobs[i] = null;
            // Repeats the height formula of BuildLogo to undo a bob cut off halfway; change both
            // together.
            logoDots[i].Position = new Vec2(logoDots[i].Position.x, (i % 2 == 0 ? -1 : 1) * 34f - 60f);
        }
    }

    private void ShowStars(int stars) => starsText.Text = stars.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the record of the 5x5 mode, the one the play button starts, and hides the panel while
    /// there is none. The dot is drawn in the default skin, whichever skin is chosen.
    /// </summary>
    private void RefreshBestNumber()
    {
        long best = profile.GetBestCellNum(GameMode.m5x5);
        bestCellPanel.Active = best > 0;
        if (best > 0) bestNumItem.UpdateValues(profile.Skins.DefaultSkin, best);
    }

    /// <summary>
    /// Slides down from 0 to 0.5, stands until 1.5 and is gone again at 2.0. Starting over is
    /// allowed: the old sequence is killed and the banner put back at its hidden height first, so
    /// two sequences never pull at it together.
    /// </summary>
    private void ShowGameSavedMessage()
    {
        bannerSequence?.Kill();
        var hidden = BannerY - BannerTravel;
        gameSavedMessage.Position = new Vec2(0, hidden);
        gameSavedMessage.Active = true;
        var sq = tweens.Sequence();
        sq.Insert(0f, tweens.MoveY(gameSavedMessage, BannerY, 0.5f).SetEase(Ease.OutBack));
        sq.Insert(1.5f, tweens.MoveY(gameSavedMessage, hidden, 0.5f).SetEase(Ease.InBack));
        sq.OnComplete(() =>
        {
            bannerSequence = null;
            gameSavedMessage.Active = false;
        });
        bannerSequence = sq;
    }

    /// <summary>Enabled exactly when a video can be shown: a network connection and a video ready.</summary>
    private void RefreshRewardedButton() => SetRewarded(device.IsNetworkReachable && publishing.IsRewardedVideoReady());

    /// <summary>
    /// Returns early when nothing changes, as on most ticks of the repeating check. The icon is
    /// therefore repainted only on a switch, and relies on the constructor having given it white,
    /// the enabled colour.
    /// </summary>
    private void SetRewarded(bool enabled)
    {
        if (rewardedBtn.Interactable == enabled) return;
        rewardedBtn.Interactable = enabled;
        rewardedIcon.Color = enabled ? Rgba.White : PopupKit.Grey;
    }

    /// <summary>
    /// Skips the mode picker and goes straight to the 5x5 board through the same launcher the
    /// picker uses.
    /// </summary>
    public void ClickPlayGame()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        analytics.TrackMainScreenClicks("classic_mode");
        launcher.StartMode(GameMode.m5x5);
    }

    public void ClickGameModes()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        analytics.TrackGameModesMenuUnlock();
        analytics.TrackMainScreenClicks("game_Modes");
        uiController.Open<UIGameModes>();
    }

    public void ClickChallenges()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        // By its state: the challenges return to the menu by type, and the two folders must not use each other.
        uiController.Enter(State.Challenges);
    }

    public void ClickSettingsButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        analytics.TrackMainScreenClicks("settings");
        uiController.Open<UISettings>();
    }

    /// <summary>
    /// Passes the place the click came from, so the skins window can tell this entrance from
    /// others.
    /// </summary>
    public void ClickShopButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.Open<UISkins>(new Dictionary<string, string> { ["click_source"] = "main menu" });
        analytics.TrackMainScreenClicks("skin_store");
    }

    public void ClickCoinButton()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.AnimShowShopStarsPopup();
        analytics.TrackMainScreenClicks("coin_store");
    }

    /// <summary>
    /// Tests the button again because the method is public and can be called without a tap. The
    /// button is then disabled before the video is requested, so a quick second tap does nothing;
    /// the repeating check enables it again once the network and another video are there.
    /// </summary>
    public void ClickRewardedAd()
    {
        if (!rewardedBtn.Interactable) return;
        soundManager.PlaySound(SoundManager.UIClick);
        SetRewarded(false);
        analytics.TrackRV(Placement);
        // The callback pays only for a video watched to the end: with false, no stars are added
        // and no completion is tracked, though the start already was.
        publishing.ShowRewardedVideo(watched =>
        {
            if (!watched) return;
            profile.AddStars(RewardStars);
            analytics.TrackRVComplete(Placement);
        });
    }

    /// <summary>
    /// The click is tracked before the network check, so taps made offline are counted too; the
    /// boards open only when the check passes.
    /// </summary>
    public void ShowLeaderboard()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        analytics.TrackMainScreenClicks("leaderboards");
        if (uiController.CheckNetwork()) gameServices.ShowLeaderboards();
    }

    /// <summary>
    /// Uses the same gate as ShowLeaderboard: when CheckNetwork returns false, the game services
    /// are not called.
    /// </summary>
    public void ShowAchievements()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        if (uiController.CheckNetwork()) gameServices.ShowAchievements();
    }
}
