/*
 * Shows the current mission and lets the player collect its reward or skip it for a video. Fill is
 * the one place that copies the mission into the nodes; it runs on opening and again whenever the
 * mission reports a new one, and it decides whether the reward button or the skip button is on
 * show. A watched skip video only sets a flag, which Update turns into a new mission on the next
 * frame, or OnClosed if the window goes first. The subscription and the reward button's looping
 * animation start in OnOpened and must be ended in OnClosed.
 */
using System.Globalization;
using Tallowin.Features.Missions;
using Tallowin.Features.Skins;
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

namespace Tallowin.Screens.Missions;

/// <summary>
/// The missions window: the current mission with its progress; a completed one pays its stars
/// here, one in progress can be skipped for a rewarded video.
/// </summary>
public sealed class UIMissions : OpeningPopup, IDeclaredScreen
{
    /// <summary>A popup with a dimmer of its own; leaving it tells analytics which window was closed.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIMissions), ScreenLayer.OwnBackground, State.Missions,
        Back: static ui => ui.ChangeToPrevState(),
        StepBack: static ui =>
        {
            // The report comes before the close because closing can replace the mission when a
            // skip is pending, and the report has to describe the mission the player was looking
            // at. With no window found, nothing is reported.
            ui.Find<UIMissions>()?.ReportClose();
            ui.Close<UIMissions>();
        });

    public override ScreenDeclaration Declaration => Screen;

    public const string Placement = "SKIP_MISSION";
    public const float GiggleScale = 1.05f;
    public const float GiggleHalf = 0.3f;
    private const float CardWidth = 880f;
    private const float CardHeight = 1120f;
    private const float BarWidth = 640f;
    private const float BarHeight = 64f;
    private const int BurstCount = 12;

    private readonly Engine engine;
    private readonly UIController ui;
    private readonly MissionsManager missions;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly SoundManager sound;
    private readonly SkinsManager skins;
    private readonly LabelNode windowTitle;
    private readonly LabelNode missionTitle;
    private readonly MissionDescription description;
    private readonly ShapeNode fill;
    private readonly LabelNode progressText;
    private readonly ShapeNode[] burst = new ShapeNode[BurstCount];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<Mission> refill;
    private Sequence? giggle;
    /// <summary>
    /// Carries a watched skip from the video callback to Update or OnClosed; GenerateSkipped clears
    /// it.
    /// </summary>
    private bool isNeedGenerationMission;

    public UIMissions(Engine engine, UIController ui, MissionsManager missions, PublishingService publishing,
        GameAnalytics analytics, SoundManager sound, SkinsManager skins) : base("MissionsPopup", engine.Clock)
    {
        this.engine = engine;
        this.ui = ui;
        this.missions = missions;
        this.publishing = publishing;
        this.analytics = analytics;
        this.sound = sound;
        this.skins = skins;
        refill = _ => Fill();

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        // Positions are measured from the card's centre with y growing downwards, so the top edge
        // is at -560 and the window title, 175 below it, at -385.
        float top = -CardHeight / 2;
        var badge = card.Add(new ShapeNode("Badge") { Kind = ShapeKind.Circle, Size = new Vec2(170, 170), Color = Rgba.White, Position = new Vec2(0, top), ShadowOffset = 8 });
        badge.Add(MissionIcons.Target(140));
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 85, top + 85);
        CloseButton.Click += ClickClose;

        windowTitle = card.Add(PopupKit.Title("WindowTitle", "", CardWidth - 260));
        windowTitle.Position = new Vec2(0, top + 175);
        missionTitle = card.Add(new LabelNode("MissionTitle", "", 50) { Color = PopupKit.Blue, Position = new Vec2(0, top + 275), Size = new Vec2(CardWidth - 160, 70), ShrinkToFit = true });

        var goal = card.Add(new ShapeNode("GoalPanel") { Kind = ShapeKind.RoundedRect, Size = new Vec2(CardWidth - 110, 300), CornerRadius = 40, Color = PopupKit.Panel, Position = new Vec2(0, -90) });
        description = goal.Add(new MissionDescription(engine, CardWidth - 170, 54, PopupKit.Ink));

        var bar = card.Add(new ShapeNode("ProgressBar") { Kind = ShapeKind.RoundedRect, Size = new Vec2(BarWidth, BarHeight), CornerRadius = BarHeight / 2, Color = PopupKit.Grey.WithAlpha(0.55f), Position = new Vec2(0, 125) });
        fill = bar.Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, Size = new Vec2(BarWidth, BarHeight), CornerRadius = BarHeight / 2, Color = PopupKit.Green });
        progressText = bar.Add(new LabelNode("ProgressText", "", 42) { Color = PopupKit.Ink, Size = new Vec2(BarWidth - 40, 56), ShrinkToFit = true });

        var rewardRow = card.Add(new Node("RewardRow") { Position = new Vec2(0, 235) });
        rewardRow.Add(PopupKit.Star(78, "RewardStar")).Position = new Vec2(-50, 0);
        RewardAmount = rewardRow.Add(new LabelNode("RewardAmount", "", 60) { Color = PopupKit.Ink, Align = TextAlign.Left, Position = new Vec2(70, 2), Size = new Vec2(160, 80) });

        RewardButton = card.Add(PopupKit.Button("RewardButton", "STextMissionCollectReward", "", PopupKit.Green, 620));
        RewardButton.Position = new Vec2(0, 420);
        RewardButton.Click += ClickReward;
        SkipButton = card.Add(EndOfRunIcons.IconButton("SkipButton", "STextMissionSkip", PopupKit.Blue, 620, EndOfRunIcons.Play(Rgba.White)));
        // The same place as the reward button: Fill keeps exactly one of the two active.
        SkipButton.Position = new Vec2(0, 420);
        SkipButton.Click += ClickSkip;
        SkipVideo = new VideoButton(SkipButton, publishing, engine);

        // The burst stars are made once and stay hidden; PlayBurst reuses them for each reward.
        for (int i = 0; i < BurstCount; i++)
        {
            burst[i] = card.Add(PopupKit.Star(54, "Burst"));
            burst[i].Active = false;
        }
    }

    public ButtonNode RewardButton { get; }
    public ButtonNode SkipButton { get; }
    public VideoButton SkipVideo { get; }
    public ButtonNode CloseButton { get; }
    public LabelNode RewardAmount { get; }
    public string WindowTitle => windowTitle.Text;
    public string MissionTitle => missionTitle.Text;
    public MissionDescription Description => description;
    public bool IsGiggling => giggle is { IsActive: true };
    /// <summary>A watched skip video waits for the window's next frame.</summary>
    public bool IsSkipPending => isNeedGenerationMission;

    protected override void OnOpened()
    {
        // Removing first keeps a single subscription even if the window is opened twice without a
        // close between; removing an absent handler does nothing.
        missions.CurrentMission.OnNewGenerated -= refill;
        missions.CurrentMission.OnNewGenerated += refill;
        Fill();
        StartGiggle();
    }

    protected override void OnClosed()
    {
        // Unsubscribed before a pending skip is carried out below, so the new mission does not
        // refill a window that is closing.
        missions.CurrentMission.OnNewGenerated -= refill;
        giggle?.Kill();
        giggle = null;
        // A killed animation leaves the button wherever it was, for example at scale 1.03, so size
        // and brightness are put back by hand.
        RewardButton.Scale = Vec2.One;
        RewardButton.Alpha = 1f;
        // A skip earned in full is honoured even when the window went before its next frame.
        if (isNeedGenerationMission) GenerateSkipped();
    }

    public override void Update(float deltaTime)
    {
        if (isNeedGenerationMission) GenerateSkipped();
    }

    private void GenerateSkipped()
    {
        // Cleared before the call, so that if generating the mission leads back here or closes the
        // window, no second mission is generated.
        isNeedGenerationMission = false;
        missions.GenerateNewMission(MissionsManager.UnlockType.Skipped);
    }

    private void StartGiggle()
    {
        giggle?.Kill();
        RewardButton.Scale = Vec2.One;
        RewardButton.Alpha = 1f;
        var tweens = engine.Tweens;
        var sq = tweens.Sequence();
        // Reduced motion: the button breathes in brightness instead of size.
        if (tweens.Motion.IsReduced)
        {
            sq.Append(tweens.Fade(RewardButton, 0.75f, GiggleHalf));
            sq.Append(tweens.Fade(RewardButton, 1f, GiggleHalf));
        }
        else
        {
            sq.Append(tweens.Scale(RewardButton, GiggleScale, GiggleHalf));
            sq.Append(tweens.Scale(RewardButton, 1f, GiggleHalf));
        }
        // Each round goes out and back in two halves of 0.3 s and ends at the value it began with,
        // so restarting the loop shows no jump.
        sq.SetLoops(-1, LoopType.Restart).SetAmbient();
        giggle = sq;
    }

    /// <summary>Fills the window from the current mission.</summary>
    public void Fill()
    {
        var m = missions.CurrentMission;
        var lang = missions.Lang;
        // Ids count from zero while the player sees them from one: id 0 reads as mission 1.
        missionTitle.Text = lang.Get("Mission") + " " + (m.Id + 1).ToString(CultureInfo.InvariantCulture);
        // The number is passed only for missions that show a dot; with null the description keeps
        // its text as written.
        description.Show(missions.Description, m.ShowsDot ? m.Var1 : null, skins.DefaultSkin);
        float k = Math.Clamp(m.NormalizeProgress, 0f, 1f);
        // The fill is never narrower than it is high, so its rounded ends keep their shape: at 5%
        // the 640 bar would give 32, which is raised to 64. The position then holds the left edge
        // at -320: half full is 320 wide, centred at -160.
        fill.Size = new Vec2(MathF.Max(BarHeight, BarWidth * k), BarHeight);
        fill.Position = new Vec2(-(BarWidth - fill.Size.x) / 2f, 0);
        // Without this, zero progress would still show the 64-wide minimum.
        fill.Active = k > 0f;
        progressText.Text = m.Current.ToString(CultureInfo.InvariantCulture) + " / " + m.Target.ToString(CultureInfo.InvariantCulture);
        RewardAmount.Text = "+" + m.Reward.ToString(CultureInfo.InvariantCulture);
        if (m.IsCompleted)
        {
            windowTitle.Text = lang.Get("MissionCompleted");
            SkipButton.Active = false;
            // A completed mission leaves the reward button as the only one in the window.
            CloseButton.Active = false;
            RewardButton.Active = true;
            RewardButton.Interactable = true;
        }
        else
        {
            // The title is chosen before MarkShown is called, so marking the mission cannot change
            // the wording of this fill.
            windowTitle.Text = lang.Get(missions.IsNewToPlayer ? "NewMission" : "MissionInProgress");
            missions.MarkShown();
            SkipButton.Active = true;
            CloseButton.Active = true;
            RewardButton.Active = false;
            SkipButton.Interactable = true;
            if (publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(Placement);
        }
    }

    public void ClickReward()
    {
        // Also holds for callers other than the button, since the method is public: a mission in
        // progress pays nothing.
        if (!missions.CurrentMission.IsCompleted) return;
        missions.GetReward();
        PlayBurst();
        sound.PlaySound(SoundManager.MatchNewNumber);
        analytics.TrackMissionStartPopupClicks("coins_reward");
    }

    public void ClickSkip()
    {
        if (!SkipButton.Interactable || missions.CurrentMission.IsCompleted || !SkipVideo.CheckReady()) return;
        // Off before the video is requested, so further taps return above; Fill turns it on again
        // for a mission in progress.
        SkipButton.Interactable = false;
        sound.PlaySound(SoundManager.UIClick);
        analytics.TrackRV(Placement);
        publishing.ShowRewardedVideo(OnSkipVideo);
    }

    private void OnSkipVideo(bool watched)
    {
        if (!watched) return;
        // Only marks the skip, so the mission is not replaced inside the video's callback. As a
        // flag it holds one skip, however often it is set before the next frame.
        isNeedGenerationMission = true;
        analytics.TrackRVComplete(Placement);
        analytics.TrackMissionStartPopupClicks("rv_skip_enabled");
    }

    private void ClickClose()
    {
        // The close is not reported here; ReportClose is called from the declaration's StepBack.
        sound.PlaySound(SoundManager.UIClick);
        ui.ChangeToPrevState();
    }

    /// <summary>The window is left: analytics hear whether it showed a completed mission.</summary>
    public void ReportClose()
    {
        var m = missions.CurrentMission;
        // An id of -1 is never reported as completed, even when its figures would pass the test,
        // as 0 of 0 does.
        if (m.Id != -1 && m.Current >= m.Target) analytics.TrackMissionCompletePopupClicks("close");
        else analytics.TrackMissionStartPopupClicks("close");
    }

    // Stars fly out of the reward button and fade.
    private void PlayBurst()
    {
        var tweens = engine.Tweens;
        if (tweens.Motion.IsReduced) return;
        var from = RewardButton.Position;
        for (int i = 0; i < BurstCount; i++)
        {
            var star = burst[i];
            // Stops what is left of an earlier burst, whose fade would otherwise hide the star in
            // the middle of its new flight.
            tweens.KillAll(star);
            // Twelve stars leave 30 degrees apart, at distances repeating 260, 320 and 380. The
            // height is flattened to 0.7: star 3, at 90 degrees, travels 182 along y instead of
            // 260.
            float angle = i * MathF.Tau / BurstCount;
            float distance = 260f + (i % 3) * 60f;
            star.Position = from;
            star.Scale = Vec2.One;
            star.Alpha = 1f;
            star.Active = true;
            tweens.Move(star, from + new Vec2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance * 0.7f), 0.6f).SetEase(Ease.OutQuart);
            tweens.Scale(star, 0.4f, 0.6f);
            // The fade starts 0.2 s late and ends at 0.8 s, after the move and the shrink, so it
            // is the one that hides the star.
            tweens.Fade(star, 0f, 0.6f).SetDelay(0.2f).OnComplete(() => star.Active = false);
        }
    }
}
