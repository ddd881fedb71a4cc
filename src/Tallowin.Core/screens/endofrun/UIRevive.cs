using System.Collections;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Overlays;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.EndOfRun;

/// <summary>
/// The revive offer: one rewarded video shuffles the jammed board and the run goes on. It counts
/// down from 5 on game time and declines by itself at 0.
/// </summary>
public sealed class UIRevive : OpeningPopup, IReviveScreen, IDeclaredScreen
{
    /// <summary>On the shared dimmer; any way back declines the offer.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIRevive), ScreenLayer.SharedDimmer, State.Revive,
        Back: static ui => ui.DeclineRevive(), StepBack: static ui => ui.DeclineRevive());

    public override ScreenDeclaration Declaration => Screen;

    public const string Placement = "REVIVE";
    public const int CountdownSeconds = 5;
    private const float WobbleAngle = 6f;

    private static readonly Wait OneSecond = Wait.Seconds(1f);
    private static readonly string[] Figures = { "0", "1", "2", "3", "4", "5" };

    private readonly Engine engine;
    private readonly UIController uiController;
    private readonly RunSession session;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly PlayerProfile profile;
    private readonly Node centerIcon;
    private readonly LabelNode timerText;
    private readonly LabelNode reviveTitleText;
    private readonly ButtonNode reviveButton;
    private readonly ButtonNode closeButton;
    private readonly LabelNode videoLostText;
    private readonly VideoButton video;
    private Sequence? sq;
    private Handle? timer;
    private bool awaitingVideo;
    private bool videoSeenReady;

    public UIRevive(Engine engine, UIController uiController, RunSession session, PublishingService publishing,
        GameAnalytics analytics) : base("RevivePopup", engine.Clock)
    {
        this.engine = engine;
        this.uiController = uiController;
        this.session = session;
        this.publishing = publishing;
        this.analytics = analytics;
        profile = session.Profile;

        var card = Add(PopupKit.Card(new Vec2(880, 1160)));
        reviveTitleText = card.Add(PopupKit.Title("ReviveTitle", "", 640));
        // Narrow enough to keep off the close button when a challenge adds its second line.
        reviveTitleText.Position = new Vec2(0, -455);
        reviveTitleText.Size = new Vec2(560, 190);
        reviveTitleText.Wrap = true;
        closeButton = card.Add(PopupKit.CloseButton());
        closeButton.Position = new Vec2(355, -495);
        closeButton.Click += OnCloseButtonClicked;

        var text = card.Add(PopupKit.Label("STextReviveText", "", 44, PopupKit.Muted, 740));
        text.Position = new Vec2(0, -290);
        text.Size = new Vec2(740, 160);
        text.Wrap = true;

        card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(360, 360), Position = new Vec2(0, 5), Color = PopupKit.Coral.WithAlpha(0.12f) });
        centerIcon = card.Add(EndOfRunIcons.Heart(PopupKit.Coral, 250));
        centerIcon.Position = new Vec2(0, 5);

        var badge = card.Add(new ShapeNode("TimerBadge")
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(130, 130),
            Position = new Vec2(145, -125),
            Color = PopupKit.Ink,
            ShadowOffset = 6,
        });
        timerText = badge.Add(new LabelNode("TimerText", "", 72) { Color = Rgba.White, Size = new Vec2(100, 90), Position = new Vec2(0, 2) });

        videoLostText = card.Add(PopupKit.Label("STextReviveVideoLost", "", 40, PopupKit.Coral, 740));
        videoLostText.Position = new Vec2(0, 205);
        videoLostText.Active = false;

        reviveButton = card.Add(EndOfRunIcons.IconButton("ReviveButton", "STextWatchVideo", PopupKit.Blue, 620, EndOfRunIcons.Play(Rgba.White)));
        reviveButton.Position = new Vec2(0, 315);
        reviveButton.Click += OnReviveClicked;
        video = new VideoButton(reviveButton, publishing, engine);

        var skip = card.Add(new ButtonNode("NoThanksButton")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(420, 90),
            CornerRadius = 45,
            NormalColor = PopupKit.CardColor,
        });
        skip.Position = new Vec2(0, 465);
        skip.Add(PopupKit.Label("STextNoThanks", "", 44, PopupKit.Muted, 380));
        skip.Click += OnCloseButtonClicked;
    }

    public ButtonNode ReviveButton => reviveButton;
    public VideoButton Video => video;
    public ButtonNode CloseButton => closeButton;
    public string TimerText => timerText.Text;
    public string Title => reviveTitleText.Text;
    public Node CenterIcon => centerIcon;
    public bool IsCountingDown => timer is { IsRunning: true };

    /// <summary>How long the card tells of a lost video before it goes.</summary>
    public const float VideoLostSeconds = 1.5f;

    protected override void OnOpened()
    {
        var lang = uiController.Lang;
        var rules = session.Rules;
        // A challenge says what the second chance brings.
        if (rules.IsChallenge && rules.HasClock) reviveTitleText.Text = lang.Get("Revive") + "\n" + lang.Get("ReviveAddSeconds");
        else if (rules.IsChallenge && rules.HasMoveLimit) reviveTitleText.Text = lang.Get("Revive") + "\n" + lang.Get("ReviveAddMoves");
        else reviveTitleText.Text = lang.Get("Revive");
        videoLostText.Active = false;
        awaitingVideo = false;
        videoSeenReady = publishing.IsRewardedVideoReady();
        StopTimer();
        timer = engine.Scheduler.Start(Timer(), this);
        StartWobble();
        analytics.TrackRVImpression(Placement);
    }

    protected override void OnClosed()
    {
        StopTimer();
        sq?.Kill();
        sq = null;
    }

    private IEnumerator Timer()
    {
        timerText.Text = Figures[CountdownSeconds];
        timerText.Active = true;
        for (int i = CountdownSeconds - 1; i >= 0; i--)
        {
            // An offer whose video has not loaded yet would run out before it could be taken.
            while (WaitingForFirstVideo()) yield return null;
            yield return OneSecond;
            while (WaitingForFirstVideo()) yield return null;
            // The offer holds while its video plays, as a phone holds the game under the video.
            while (awaitingVideo) yield return null;
            timerText.Text = Figures[i];
        }
        timer = null;
        if (session.GetGameState().state != State.Revive) yield break;
        // Declining hides the offer; the next popup comes in once it has gone.
        Decline();
    }

    private bool WaitingForFirstVideo()
    {
        if (videoSeenReady) return false;
        if (publishing.IsRewardedVideoReady()) videoSeenReady = true;
        return !videoSeenReady && publishing.IsRewardedVideoLoading();
    }

    private void StopTimer()
    {
        timer?.Stop();
        timer = null;
    }

    private void StartWobble()
    {
        sq?.Kill();
        centerIcon.Rotation = 0f;
        var tweens = engine.Tweens;
        sq = tweens.Sequence();
        sq.Append(new Shake(tweens.Motion, centerIcon, new[] { WobbleAngle, -WobbleAngle, 0f }, new[] { 0.25f, 0.5f, 0.25f }).Play(tweens));
        sq.SetDelay(0.5f).SetLoops(-1).SetAmbient();
    }

    public void OnReviveClicked()
    {
        if (!video.CheckReady()) return;
        analytics.TrackRV(Placement);
        awaitingVideo = true;
        publishing.ShowRewardedVideo(OnVideoResult);
    }

    // The video fades out first, so only one thing moves at a time; the offer holds meanwhile. The
    // wait follows the animation speed: the revive must come before the jam is looked at again.
    private void OnVideoResult(bool watched) =>
        engine.Scheduler.Delay(engine.Motion.Scaled(OverlayPanel.CloseDuration), watched ? AfterWatchedVideo : AfterLostVideo, realTime: true, owner: this);

    private void AfterWatchedVideo() => AfterVideo(true);

    private void AfterLostVideo() => AfterVideo(false);

    private void AfterVideo(bool watched)
    {
        awaitingVideo = false;
        var state = session.GetGameState().state;
        if (watched)
        {
            // Earned in full: honoured even if the offer was declined meanwhile, unless the run was ended.
            if (state is not (State.Revive or State.NoMoreMoves) || profile.IsFinishedGame) return;
            StopTimer();
            session.Revive();
            analytics.TrackRVComplete(Placement);
            return;
        }
        // Closed early: the card says so, then declines like the close button, unless the offer is already gone.
        if (state != State.Revive) return;
        StopTimer();
        videoLostText.Active = true;
        engine.Scheduler.Delay(VideoLostSeconds, DeclineLostVideo, owner: this);
    }

    private void DeclineLostVideo()
    {
        if (session.GetGameState().state == State.Revive) uiController.ChangeToPrevState();
    }

    public void OnCloseButtonClicked()
    {
        if (session.GetGameState().state != State.Revive) return;
        StopTimer();
        Decline();
    }

    private void Decline()
    {
        if (session.Rules.IsChallenge) session.ChallengeFailed();
        else uiController.Open<UINoMoreMovesPopup>();
    }
}
