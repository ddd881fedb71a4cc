/*
 * Shows the result of a finished run and hands the player on to a new run, the menu, sharing or a
 * rewarded video. The constructor builds the nodes and wires the clicks once; OnOpened then
 * refills them from the run session and the profile, so one instance serves run after run. Work
 * that outlasts the opening (the score count, the home wobble, the wait for the rating question)
 * is restarted there and cancelled in OnClosed. The rating question is decided in OnOpened but
 * asked from Update, once the count has reported back and the screen has been in view long enough.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Overlays;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.EndOfRun;

/// <summary>
/// The end of a run: the score rolls up, the run's last board shows as a picture, the run's highest
/// dot stands beside the best of the mode, one video pays 25 stars, and the player starts again or
/// goes home. A run that made a 512 may ask for a rating.
/// </summary>
public sealed class UIGameOver : OpeningPopup, IGameOverScreen, IDeclaredScreen
{
    /// <summary>On the shared dimmer; any way back starts the next run.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIGameOver), ScreenLayer.SharedDimmer, State.GameOver,
        Back: static ui => ui.RestartGame(), StepBack: static ui => ui.RestartGame())
    {
        OpenSound = SoundManager.GameOver,
    };

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Impression, click and completion are all tracked under this one name, so the three figures
    /// can be set against each other.
    /// </summary>
    public const string Placement = "COINS";
    /// <summary>
    /// Feeds both the "+25" label on the button and the payout, so what is promised and what is
    /// paid change together.
    /// </summary>
    public const int RewardStars = 25;
    /// <summary>
    /// The run's highest dot has to reach this number; 512 itself counts.
    /// </summary>
    public const long RateUsFromNumber = 512;
    /// <summary>
    /// ShowScore's pop of the label waits the same half second, but as a literal of its own, so
    /// change both to keep the pop and the count starting together.
    /// </summary>
    public const float ScoreCountDelay = 0.5f;
    public const float ScoreCountSeconds = 1f;
    /// <summary>How long the screen stands in place before the rating question may cover it.</summary>
    public const float RateUsAfterSeen = 1.5f;
    // A frame that took longer (a hitch while the screen first draws) counts only this much as seen.
    private const float LongestSeenFrame = 0.1f;
    /// <summary>
    /// Equals the 262 × 1.2 in ShowScreenshot's width formula. Change one without the other and the
    /// picture is stretched.
    /// </summary>
    public const float ScreenshotHeight = 314.4f;
    /// <summary>
    /// At this width the frame, with its 24 units of padding, is 324 wide around x = -280 and ends
    /// at -118. The first dot, 180 wide around x = 20, starts at -70, so the two stay apart.
    /// </summary>
    public const float MaxScreenshotWidth = 300f;
    /// <summary>
    /// Place of the cross over the full picture unless the canvas is landscape, where
    /// ShowFullScreenshot works out a corner instead.
    /// </summary>
    private static readonly Vec2 FullCloseAt = new(440, -860);
    private const float DotDiameter = 180f;
    private const float RowY = -60f;

    private readonly Engine engine;
    private readonly UIController uiController;
    private readonly RunSession game;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly PlayerProfile profile;
    private readonly LabelNode currentScore;
    private readonly ButtonNode screenshotFrame;
    private readonly ImageNode screenshotImage;
    private readonly ButtonNode rwdAddStarsBtn;
    private readonly ShapeNode rwdStarsIcon;
    private readonly Node rootLastNum;
    private readonly Node rootBestNum;
    private readonly ButtonNode homeRectTr;
    private readonly ButtonNode restartButton;
    private readonly ButtonNode shareButton;
    private readonly ButtonNode fullScreenshotRect;
    private readonly ImageNode fullScreenshotImage;
    private readonly ButtonNode fullScreenshotClose;
    /// <summary>
    /// Made once in the constructor, so that each opening hands the same delegate to the count.
    /// </summary>
    private readonly Action markCounted;
    private readonly VideoButton video;
    /// <summary>
    /// The picture taken at the last opening. It may be null or have no size, so ShowFullScreenshot
    /// checks it again before using it.
    /// </summary>
    private RuntimeImage? screenshotPicture;
    private Node? uiGridItemLast;
    private Node? uiGridItemBest;
    private Sequence? animSq;
    /// <summary>
    /// These three fields carry the rating question from OnOpened to Update: whether it is still
    /// due, whether the count has finished, and how long the screen has been seen.
    /// </summary>
    private bool rateUsPending;
    private bool scoreCounted;
    private float seenSeconds;

    public UIGameOver(Engine engine, UIController uiController, RunSession game, PublishingService publishing,
        GameAnalytics analytics) : base("GameOverPopup", engine.Clock)
    {
        // No run data is read into the labels here, as the screen is built before there is a
        // result to show; OnOpened does that.
        this.engine = engine;
        this.uiController = uiController;
        this.game = game;
        this.publishing = publishing;
        this.analytics = analytics;
        profile = game.Profile;
        markCounted = MarkCounted;

        var card = Add(PopupKit.Card(new Vec2(940, 1320)));
        card.Add(PopupKit.Title("STextGameOver", "", 760)).Position = new Vec2(0, -565);
        card.Add(PopupKit.Label("SBTextScore", "", 40, PopupKit.Muted, 500)).Position = new Vec2(0, -470);
        currentScore = card.Add(new LabelNode("CurrentScore", "0", 120) { Color = PopupKit.Ink, Position = new Vec2(0, -375), Size = new Vec2(620, 150), ShrinkToFit = true });

        screenshotFrame = card.Add(new ButtonNode("ScreenshotFrame")
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 22,
            NormalColor = PopupKit.Panel,
            ShadowOffset = 6,
            Position = new Vec2(-280, RowY),
        });
        screenshotImage = screenshotFrame.Add(new ImageNode("ScreenshotImage"));
        screenshotFrame.Click += ShowFullScreenshot;

        rootLastNum = card.Add(new Node("RootLastNum"));
        rootBestNum = card.Add(new Node("RootBestNum"));
        // The two captions stand side by side: one size for both.
        var captionSizes = new TextSizeGroup();
        // The captions are added to the same roots as the dots, so they move along when
        // ShowScreenshot shifts the row.
        rootLastNum.Add(captionSizes.Add(PopupKit.Label("STextThisGame", "", 36, PopupKit.Muted, 240))).Position = new Vec2(0, 135);
        rootBestNum.Add(captionSizes.Add(PopupKit.Label("STextBestNumber", "", 36, PopupKit.Muted, 240))).Position = new Vec2(0, 135);

        rwdAddStarsBtn = card.Add(PopupKit.Button("RwdAddStarsButton", "STextWatchVideo", "", PopupKit.Blue, 720));
        rwdAddStarsBtn.Position = new Vec2(0, 215);
        var caption = PopupKit.Caption(rwdAddStarsBtn);
        caption.Size = new Vec2(400, caption.Size.y);
        caption.Position = new Vec2(110, 0);
        rwdStarsIcon = rwdAddStarsBtn.Add(PopupKit.Star(78, "RwdStarsIcon"));
        rwdStarsIcon.Position = new Vec2(-270, 0);
        rwdAddStarsBtn.Add(new LabelNode("RwdAmount", "+" + RewardStars, 52) { Color = Rgba.White, Position = new Vec2(-175, 2), Size = new Vec2(100, 70), ShrinkToFit = true });
        rwdAddStarsBtn.Click += ClickShowRwdAd;
        video = new VideoButton(rwdAddStarsBtn, publishing, engine);
        video.Tint(rwdStarsIcon, PopupKit.Gold, PopupKit.Grey);

        homeRectTr = card.Add(SquareButton("HomeButton", EndOfRunIcons.Home(PopupKit.Ink, PopupKit.Panel)));
        homeRectTr.Position = new Vec2(-315, 440);
        homeRectTr.Click += ClickHome;
        restartButton = card.Add(EndOfRunIcons.IconButton("RestartButton", "STextPlayAgain", PopupKit.Green, 420,
            EndOfRunIcons.RoundArrow(Rgba.White, clockwise: true)));
        restartButton.Position = new Vec2(0, 440);
        restartButton.Click += ClickRestartGame;
        shareButton = card.Add(SquareButton("ShareButton", EndOfRunIcons.Share(PopupKit.Ink)));
        shareButton.Position = new Vec2(315, 440);
        shareButton.Click += ClickShare;

        // Over everything: a click anywhere closes it.
        fullScreenshotRect = Add(new ButtonNode("FullScreenshot")
        {
            Kind = ShapeKind.Rect,
            FillsCanvas = 3f,
            NormalColor = new Rgba(0.04f, 0.05f, 0.1f, 0.88f),
            Active = false,
        });
        fullScreenshotImage = fullScreenshotRect.Add(new ImageNode("FullScreenshotImage"));
        var close = fullScreenshotClose = fullScreenshotRect.Add(PopupKit.CloseButton("FullScreenshotClose"));
        close.Position = FullCloseAt;
        close.Click += HideFullScreenshot;
        fullScreenshotRect.Click += HideFullScreenshot;
    }

    public bool IsShowFullscreenshot => fullScreenshotRect.Active;

    public string ScoreText => currentScore.Text;
    public LabelNode ScoreLabel => currentScore;
    public ButtonNode VideoButton => rwdAddStarsBtn;
    public ShapeNode VideoStarsIcon => rwdStarsIcon;
    public VideoButton Video => video;
    public ButtonNode HomeButton => homeRectTr;
    public ButtonNode RestartButton => restartButton;
    public ButtonNode ShareButton => shareButton;
    public ButtonNode ScreenshotButton => screenshotFrame;
    public ImageNode ScreenshotImage => screenshotImage;
    public ImageNode FullScreenshotImage => fullScreenshotImage;
    public Node? LastNumberPicture => uiGridItemLast;
    public Node? BestNumberPicture => uiGridItemBest;
    public bool IsHomeWobbling => animSq is { IsActive: true };

    /// <summary>
    /// Leftovers of an earlier opening are stopped first, so that an old count can't write over the
    /// new one. The rating fields are reset before ShowScore starts the count that sets
    /// scoreCounted.
    /// </summary>
    protected override void OnOpened()
    {
        engine.Scheduler.StopAll(this);
        HideFullScreenshot();
        // The rating question waits for the score to finish counting and for the screen to have been seen.
        rateUsPending = game.GameGridMatch.CurrMaxElement >= RateUsFromNumber && profile.RateUsValue <= 1;
        scoreCounted = false;
        seenSeconds = 0f;
        ShowScore(markCounted);
        ShowScreenshot();
        SetOffer(true);
        if (publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(Placement);
        ShowDots();
        HomeHint();
    }

    /// <summary>
    /// The count runs under this popup as its owner, which is how StopAll finds it. Dropping
    /// rateUsPending keeps the question from carrying over to a later opening that hasn't earned
    /// it.
    /// </summary>
    protected override void OnClosed()
    {
        engine.Scheduler.StopAll(this);
        HideFullScreenshot();
        StopHomeWobble();
        rateUsPending = false;
    }

    /// <summary>
    /// Waits for two things at once: the count's callback and enough time in view. Time adds up
    /// only in the Shown phase, so the opening animation doesn't count towards it.
    /// </summary>
    public override void Update(float deltaTime)
    {
        if (!rateUsPending || Phase != PopupPhase.Shown) return;
        // Uses unscaled time, so a changed time scale doesn't alter the wait. With each frame
        // capped at 0.1, a 2 second hitch adds 0.1, and reaching 1.5 takes at least 15 frames.
        seenSeconds += MathF.Min(engine.Clock.UnscaledDeltaTime, LongestSeenFrame);
        if (!scoreCounted || seenSeconds < RateUsAfterSeen) return;
        // Cleared before the question opens, so it is asked at most once per opening.
        rateUsPending = false;
        uiController.Open<UIRateUs>();
    }

    private void MarkCounted() => scoreCounted = true;

    /// <summary>
    /// Rolls the label from 0 to the profile's current score and calls counted through the count-up
    /// routine. The tween leaves the label at 1.2 times its size, so a second opening has to kill
    /// old tweens and put the scale back to 1 first.
    /// </summary>
    private void ShowScore(Action? counted)
    {
        var tweens = engine.Tweens;
        tweens.KillAll(currentScore);
        currentScore.Scale = Vec2.One;
        currentScore.Text = "0";
        tweens.Scale(currentScore, 1.2f, 0.3f).SetDelay(0.5f);
        engine.Scheduler.Start(LabelCountUp.Run(engine.Clock, currentScore, 0, profile.CurrentScore, ScoreCountSeconds, ScoreCountDelay, counted), this);
    }

    /// <summary>
    /// Fits the run's last picture into the row, or hides the frame and the share button when it is
    /// missing or empty.
    /// </summary>
    private void ShowScreenshot()
    {
        var shot = game.CurrTextureScreenshot;
        screenshotPicture = shot;
        bool has = shot is { Width: > 0, Height: > 0 };
        screenshotFrame.Active = has;
        shareButton.Active = has;
        // Without a picture the two dots take the middle of the row.
        rootLastNum.Position = new Vec2(has ? 20 : -150, RowY);
        // With a picture the dots stand at 20 and 270, right of the frame; without one they stand
        // evenly about the centre at -150 and 150.
        rootBestNum.Position = new Vec2(has ? 270 : 150, RowY);
        if (!has)
        {
            screenshotImage.Runtime = null;
            return;
        }
        // The width follows from the fixed height: 1080 × 1920 gives about 177 × 314.4. A 1920 ×
        // 1080 picture would come out about 559 wide, so the next step scales it down to 300 ×
        // 168.75 with its proportions kept.
        var size = new Vec2(shot!.Width * 262f / shot.Height * 1.2f, ScreenshotHeight);
        // A picture of a wide window keeps to the left of the two dots.
        if (size.x > MaxScreenshotWidth) size = new Vec2(MaxScreenshotWidth, ScreenshotHeight * MaxScreenshotWidth / size.x);
        screenshotImage.Runtime = shot;
        screenshotImage.Size = size;
        // Leaves a border of 12 units on every side of the picture.
        screenshotFrame.Size = size + new Vec2(24, 24);
    }

    private void ShowDots()
    {
        // The dots are made anew at each opening, so the old pair has to go first or the pictures
        // would pile up under the same roots.
        uiGridItemLast?.RemoveFromParent();
        uiGridItemBest?.RemoveFromParent();
        var skin = profile.Skins.DefaultSkin;
        long last = game.GameGridMatch.CurrMaxElement;
        long best = profile.BestCellNum;
        // A mode with no recorded best shows the run's own dot twice: with 64 reached and a best
        // of 0, both pictures say 64.
        if (best <= 0) best = last;
        uiGridItemLast = rootLastNum.Add(DotPicture.Create(skin, last, DotDiameter, "LastNumber"));
        uiGridItemBest = rootBestNum.Add(DotPicture.Create(skin, best, DotDiameter, "BestNumber"));
    }

    // Until the player has a best dot on the small boards, the home button hints at the menu's other modes.
    private void HomeHint()
    {
        StopHomeWobble();
        // A best dot in either of the two modes is enough to keep the button still.
        if (profile.GetBestCellNum(GameMode.m4x4) != 0 || profile.GetBestCellNum(GameMode.m3x3) != 0) return;
        var tweens = engine.Tweens;
        // Kept in the field because StopHomeWobble needs it to end the loop.
        animSq = tweens.Sequence();
        animSq.Append(new Shake(tweens.Motion, homeRectTr, new[] { 3f, -3f, 1f, 0f }, new[] { 0.15f, 0.3f, 0.15f, 0.1f }).Play(tweens));
        animSq.AppendInterval(1.2f);
        animSq.SetLoops(-1).SetAmbient();
    }

    /// <summary>
    /// Killing the loop can catch the button mid-turn, so rotation and alpha are put back by hand.
    /// It also works when no wobble was started.
    /// </summary>
    private void StopHomeWobble()
    {
        animSq?.Kill();
        animSq = null;
        homeRectTr.Rotation = 0f;
        homeRectTr.Alpha = 1f;
    }

    /// <summary>
    /// The flag is set before the refresh, so that the video button is refreshed against the new
    /// state.
    /// </summary>
    private void SetOffer(bool enabled)
    {
        rwdAddStarsBtn.Interactable = enabled;
        video.Refresh();
    }

    /// <summary>
    /// The offer is switched off before the video starts, so a second click is turned away by the
    /// first check. In this class only OnOpened switches it on again, so a video left early also
    /// uses up the offer until the next opening.
    /// </summary>
    public void ClickShowRwdAd()
    {
        if (!rwdAddStarsBtn.Interactable || !video.CheckReady()) return;
        SetOffer(false);
        analytics.TrackRV(Placement);
        publishing.ShowRewardedVideo(watched =>
        {
            // A video that wasn't watched to the reward pays nothing and isn't tracked as
            // complete.
            if (!watched) return;
            profile.AddStars(RewardStars);
            analytics.TrackRVComplete(Placement);
        });
    }

    public void ClickRestartGame() => game.Restart();

    public void ClickHome() => uiController.Open<UIMenu>();

    private void ClickShare() => uiController.SocialShare();

    /// <summary>
    /// Scales by the tighter of two limits, 960 wide and 1620 high. A 1920 × 1080 picture gets k =
    /// 0.5 and shows at 960 × 540; on a landscape canvas its cross then stands at (460, -350). A
    /// 1080 × 1920 picture is held by its height, with k = 0.84375.
    /// </summary>
    public void ShowFullScreenshot()
    {
        if (screenshotPicture is not { Width: > 0, Height: > 0 } shot) return;
        // As large as the screen allows, in the picture's own proportions.
        float k = MathF.Min(960f / shot.Width, 1620f / shot.Height);
        fullScreenshotImage.Runtime = shot;
        fullScreenshotImage.Size = new Vec2(shot.Width * k, shot.Height * k);
        // The popup is drawn larger on a wide canvas: the cross goes to the picture's corner, on screen.
        fullScreenshotClose.Position = CanvasShape.IsLandscape(CanvasShape.Of(this))
            ? new Vec2(shot.Width * k / 2f - 20f, -shot.Height * k / 2f - 80f)
            : FullCloseAt;
        fullScreenshotRect.Active = true;
    }

    /// <summary>
    /// Lets go of the picture in the overlay only; screenshotPicture stays, so the thumbnail can
    /// open it again.
    /// </summary>
    public void HideFullScreenshot()
    {
        fullScreenshotRect.Active = false;
        fullScreenshotImage.Runtime = null;
    }

    private static ButtonNode SquareButton(string name, Node icon)
    {
        var button = new ButtonNode(name)
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(150, 150),
            CornerRadius = 44,
            NormalColor = PopupKit.Panel,
            ShadowOffset = 8,
        };
        button.Add(icon);
        return button;
    }
}
