using System.Globalization;
using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Overlays;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gift;

/// <summary>
/// The gift window: a closed box that rocks and bursts open, the stars it holds, a video that
/// raises them to 50, and the collect button that pays and sends a star to the counter.
/// </summary>
public sealed class UIGift : OpeningPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer; back steps to the state it was opened from.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIGift), ScreenLayer.SharedDimmer, State.Gift,
        Back: static ui => ui.ChangeToPrevState());

    public override ScreenDeclaration Declaration => Screen;

    public const string Placement = "GIFT";
    /// <summary>The angles the box rocks through while it opens, ending upright.</summary>
    public static readonly float[] RockAngles = { 1, -1, 3, -3, 5, -5, 7, -7, 9, -9, 12, -12, 0 };
    public const float FirstRockStep = 0.1f;
    public const float RockStep = 0.2f;
    public const float OpeningSeconds = 2.5f;
    public const float OpenedScale = 1.1f;
    public const float BoxFadeAt = 2.4f;
    public const float BoxFadeSeconds = 0.1f;
    public const float CollectHiddenSeconds = 2f;

    private const float CardWidth = 860f;
    private const float CardHeight = 1140f;

    private readonly TweenManager tweens;
    private readonly Scheduler scheduler;
    private readonly UIController uiController;
    private readonly RunSession session;
    private readonly GiftManager giftManager;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly SoundManager sound;
    private readonly FlyingStar flyingStar;

    private readonly LabelNode giftTitle;
    private readonly LabelNode bonusTitle;
    private readonly Node gift;
    private readonly ButtonNode giftButton;
    private readonly Node giftIcon;
    private readonly Shake rock;
    private readonly Node rewarded;
    private readonly GiftLook.Burst boom;
    private readonly LabelNode rewardedStars;
    private readonly ButtonNode rwdBtn;
    private readonly VideoButton rwdVideo;
    private readonly ButtonNode getBtn;
    private readonly Action showCollect;
    private Sequence? opening;
    private Handle? collectDelay;
    private bool isAlreadyClickOpenGift;
    private bool isAlreadyReward;

    public UIGift(Engine engine, UIController uiController, RunSession session, GiftManager giftManager,
        PublishingService publishing, GameAnalytics analytics, SoundManager sound, FlyingStar flyingStar)
        : base("GiftPopup", engine.Clock)
    {
        tweens = engine.Tweens;
        scheduler = engine.Scheduler;
        this.uiController = uiController;
        this.session = session;
        this.giftManager = giftManager;
        this.publishing = publishing;
        this.analytics = analytics;
        this.sound = sound;
        this.flyingStar = flyingStar;
        showCollect = ShowCollect;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        giftTitle = card.Add(PopupKit.Title("STextGiftTitle", "", 600));
        giftTitle.Position = new Vec2(0, top + 110);
        // The daily bonus comes in the same window: its own title tells it from the gift just taken.
        bonusTitle = card.Add(PopupKit.Title("STextGiftDailyBonusTitle", "", PopupKit.TitleWidthBesideClose(CardWidth / 2 - 85)));
        bonusTitle.Position = giftTitle.Position;
        bonusTitle.Active = false;
        var close = card.Add(PopupKit.CloseButton());
        close.Position = new Vec2(CardWidth / 2 - 85, top + 85);
        close.Click += ClickClose;
        CloseButton = close;

        var glow = card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(480, 480), Color = PopupKit.Gold.WithAlpha(0.16f), Position = new Vec2(0, -90) });
        glow.Add(new UIAnimScale(tweens) { TargetScale = new Vec2(1.1f, 1.1f), Delay = 0.9f, Ease = Ease.InOutSine });

        // The closed box: the whole group fades as it bursts open.
        gift = card.Add(new Node("Gift") { Size = new Vec2(CardWidth, CardHeight) });
        giftButton = gift.Add(new ButtonNode("GiftBox")
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(460, 460),
            Position = new Vec2(0, -90),
            NormalColor = Rgba.Clear,
            DisabledColor = Rgba.Clear,
        });
        giftButton.Click += ClickGetGift;
        giftIcon = giftButton.Add(GiftLook.Box(400));
        var rockSteps = new float[RockAngles.Length];
        for (int i = 0; i < rockSteps.Length; i++) rockSteps[i] = i == 0 ? FirstRockStep : RockStep;
        rock = new Shake(tweens.Motion, giftIcon, RockAngles, rockSteps);
        var hint = gift.Add(PopupKit.Label("STextGiftTapToOpen", "", 48, PopupKit.Muted, CardWidth - 140));
        hint.Position = new Vec2(0, 330);
        hint.Size = new Vec2(CardWidth - 140, 140);
        hint.Wrap = true;

        // The opened box: what it held, the video that raises it, the collect button.
        rewarded = card.Add(new Node("Rewarded") { Size = new Vec2(CardWidth, CardHeight) });
        rewarded.Add(PopupKit.Star(250, "RewardedStar")).Position = new Vec2(0, -140);
        rewardedStars = rewarded.Add(new LabelNode("RewardedStars", "", 110) { Color = PopupKit.Ink, Position = new Vec2(0, 60), Size = new Vec2(400, 130), ShrinkToFit = true });
        rwdBtn = rewarded.Add(EndOfRunIcons.IconButton("RwdButton", "STextGiftVideoBonus", PopupKit.Blue, 640, EndOfRunIcons.Play(Rgba.White)));
        rwdBtn.Position = new Vec2(0, 225);
        rwdBtn.Click += ClickRwd;
        rwdVideo = new VideoButton(rwdBtn, publishing, engine);
        getBtn = rewarded.Add(PopupKit.Button("GetButton", "STextGiftCollect", "", PopupKit.Green, 640));
        getBtn.Position = new Vec2(0, 400);
        getBtn.Click += ClickOk;

        boom = card.Add(new GiftLook.Burst(tweens) { Position = new Vec2(0, -90) });
        rewarded.Active = false;
    }

    public ButtonNode GiftButton => giftButton;
    public ButtonNode RewardedButton => rwdBtn;
    public VideoButton RewardedVideo => rwdVideo;
    public ButtonNode GetButton => getBtn;
    public ButtonNode CloseButton { get; }
    public Node GiftIcon => giftIcon;
    public Node ClosedBox => gift;
    public Node OpenedPanel => rewarded;
    public bool IsOpening => opening is { IsActive: true };
    public bool IsAlreadyClickOpenGift => isAlreadyClickOpenGift;
    /// <summary>The title shown: the 12-hour gift's, or the daily bonus's.</summary>
    public LabelNode Title => bonusTitle.Active ? bonusTitle : giftTitle;

    protected override void OnOpened()
    {
        bool bonus = !giftManager.IsTwelveHourGiftReady && giftManager.IsDailyBonusReady;
        bonusTitle.Active = bonus;
        giftTitle.Active = !bonus;
        if (!isAlreadyClickOpenGift) ShowClosedBox();
        else if (!IsOpening) ShowAmount();
        if (isAlreadyReward) rwdBtn.Interactable = false;
        else
        {
            rwdBtn.Interactable = true;
            if (publishing.IsRewardedVideoReady() && rewarded.Active) analytics.TrackRVImpression(Placement);
        }
        analytics.TrackGiftPopupOpened();
    }

    private void ShowClosedBox()
    {
        opening?.Kill();
        opening = null;
        giftIcon.Rotation = 0f;
        giftIcon.Scale = Vec2.One;
        giftIcon.Alpha = 1f;
        gift.Alpha = 1f;
        gift.Active = true;
        rewarded.Active = false;
    }

    /// <summary>Tapping the closed box: it rocks, grows and bursts open; another tap opens it at once.</summary>
    public void ClickGetGift()
    {
        if (isAlreadyClickOpenGift)
        {
            if (IsOpening) opening!.Complete();
            return;
        }
        if (!giftManager.IsAvailable) return;
        isAlreadyClickOpenGift = true;
        sound.PlaySound(SoundManager.UIClick);
        giftIcon.Rotation = 0f;
        giftIcon.Scale = Vec2.One;
        var sq = tweens.Sequence();
        sq.Append(rock.Play(tweens));
        // Reduced motion: no rocking and no swelling, the box only dims and fades in the same time.
        if (!tweens.Motion.IsReduced) sq.Insert(0, tweens.Scale(giftIcon, OpenedScale, OpeningSeconds));
        sq.Insert(BoxFadeAt, tweens.Fade(gift, 0f, BoxFadeSeconds));
        sq.SetRealTime();
        sq.OnComplete(Opened);
        opening = sq;
    }

    private void Opened()
    {
        opening = null;
        ShowAmount();
        // Closed while it rocked: it waits opened, without a burst nobody sees.
        if (ActiveInHierarchy)
        {
            boom.Play();
            sound.PlaySound(SoundManager.MatchNewNumber);
        }
        getBtn.Active = false;
        collectDelay?.Stop();
        collectDelay = scheduler.Delay(CollectHiddenSeconds, showCollect, realTime: true, owner: this);
        if (!isAlreadyReward && rewarded.Active)
        {
            rwdBtn.Interactable = true;
            if (publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(Placement);
        }
    }

    private void ShowAmount()
    {
        rewardedStars.Text = "+" + giftManager.ReceivedStars.ToString(CultureInfo.InvariantCulture);
        gift.Active = false;
        rewarded.Alpha = 1f;
        rewarded.Active = true;
    }

    private void ShowCollect()
    {
        collectDelay = null;
        getBtn.Active = true;
    }

    /// <summary>The video button: a video watched to the end raises the gift to 50.</summary>
    public void ClickRwd()
    {
        if (!rwdBtn.Interactable || !rwdVideo.CheckReady()) return;
        analytics.TrackRV(Placement);
        rwdBtn.Interactable = false;
        publishing.ShowRewardedVideo(OnVideoResult);
    }

    private void OnVideoResult(bool watched)
    {
        if (!watched) return;
        giftManager.Reward();
        rewardedStars.Text = "+" + giftManager.ReceivedStars.ToString(CultureInfo.InvariantCulture);
        sound.PlaySound(SoundManager.MatchNewNumber);
        isAlreadyReward = true;
        analytics.TrackRVComplete(Placement);
        analytics.TrackGiftOneMoreClick();
    }

    /// <summary>
    /// The collect button. The gift is paid (and stored) at once, before the star flies, so closing
    /// the game at any moment neither loses it nor pays it again; a second click finds it gone.
    /// </summary>
    public void ClickOk()
    {
        if (session.GetGameState().state != State.Gift || !isAlreadyClickOpenGift || IsOpening || !getBtn.ActiveInHierarchy) return;
        isAlreadyClickOpenGift = false;
        isAlreadyReward = false;
        collectDelay?.Stop();
        collectDelay = null;
        if (!giftManager.Use()) sound.PlaySound(SoundManager.UINegativeClick);
        else
        {
            flyingStar.Play();
            analytics.TrackGiftCoinsCollected();
        }
        uiController.Close(this);
        // A step back refused for being too quick leaves the window up: it shows the box again.
        if (session.GetGameState().state == State.Gift) ShowClosedBox();
    }

    private void ClickClose()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.ChangeToPrevState();
    }
}
