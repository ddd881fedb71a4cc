using System.Globalization;
using Tallowin.Features.Missions;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Missions;
using Tallowin.Services;

namespace Tallowin.Screens.Menu;

/// <summary>
/// The menu's top-left badge: it leads to the gift while one waits, otherwise to the current
/// mission with its progress, and is hidden while there is neither.
/// </summary>
public sealed class UITopLeftAreaInMenu : Node
{
    private readonly UIController ui;
    private readonly SoundManager sound;
    private readonly GameAnalytics analytics;
    private readonly MissionsManager missions;
    private readonly ButtonNode innerRect;
    private readonly Node missionPanel;
    private readonly LabelNode titleText;
    private readonly LabelNode progressText;
    private readonly Action<Mission> refresh;
    private bool subscribed;

    public UITopLeftAreaInMenu(UIController ui, SoundManager sound, GameAnalytics analytics, MissionsManager missions)
        : base("TopLeftArea")
    {
        this.ui = ui;
        this.sound = sound;
        this.analytics = analytics;
        this.missions = missions;
        Anchor = new Vec2(0, 0);
        Position = new Vec2(505, 105);
        Size = new Vec2(300, 100);
        // The badge itself; the node around it stays on to keep listening while the badge is hidden.
        innerRect = Add(new ButtonNode("TopLeftAreaInMenu")
        {
            Kind = ShapeKind.RoundedRect,
            Size = Size,
            CornerRadius = 50,
            NormalColor = Rgba.White,
            ShadowOffset = 6,
        });

        missionPanel = innerRect.Add(new Node("MissionPanel") { Size = Size });
        missionPanel.Add(MissionIcons.Target(70)).Position = new Vec2(-100, 0);
        titleText = missionPanel.Add(new LabelNode("MissionTitle", "", 32) { Color = PopupKit.Muted, Position = new Vec2(35, -20), Size = new Vec2(190, 40), ShrinkToFit = true });
        progressText = missionPanel.Add(new LabelNode("ProgressText", "", 40) { Color = PopupKit.Ink, Position = new Vec2(35, 20), Size = new Vec2(190, 48), ShrinkToFit = true });

        refresh = _ => Refresh();
        innerRect.Click += ClickBadge;
        missions.Lang.Language.Bind(this, _ => Refresh());
    }

    /// <summary>Whether a gift waits; the game wires it to the gift. Without it the badge only knows missions.</summary>
    public Func<bool>? IsGiftAvailable { get; set; }

    /// <summary>The gift's own panel, a child of <see cref="InnerRect"/>, shown instead of the mission while a gift waits.</summary>
    public Node? DailyGiftPanel { get; set; }

    public ButtonNode InnerRect => innerRect;

    private bool GiftWaits => IsGiftAvailable?.Invoke() == true && DailyGiftPanel != null;

    protected override void OnActivated()
    {
        if (!subscribed)
        {
            subscribed = true;
            var m = missions.CurrentMission;
            m.OnUpdateCurrent += refresh;
            m.OnNewGenerated += refresh;
            m.OnLoadFromJson += refresh;
            m.OnReset += refresh;
        }
        Refresh();
    }

    protected override void OnDeactivated()
    {
        if (!subscribed) return;
        subscribed = false;
        var m = missions.CurrentMission;
        m.OnUpdateCurrent -= refresh;
        m.OnNewGenerated -= refresh;
        m.OnLoadFromJson -= refresh;
        m.OnReset -= refresh;
    }

    /// <summary>Shows the gift, else the mission, else nothing; the gift calls it on its own changes too.</summary>
    public void Refresh()
    {
        var m = missions.CurrentMission;
        titleText.Text = missions.Lang.Get("Mission") + " " + (m.Id + 1).ToString(CultureInfo.InvariantCulture);
        progressText.Text = m.Current.ToString(CultureInfo.InvariantCulture) + "/" + m.Target.ToString(CultureInfo.InvariantCulture);
        var shows = TopLeftBadgeRule.GiftOrMission(GiftWaits, m.Exists);
        bool gift = shows == TopLeftBadgeShows.Gift;
        bool mission = shows == TopLeftBadgeShows.Mission;
        if (DailyGiftPanel != null) DailyGiftPanel.Active = gift;
        missionPanel.Active = mission;
        innerRect.Active = gift || mission;
    }

    private void ClickBadge()
    {
        if (missionPanel.Active)
        {
            ui.Open<UIMissions>();
            sound.PlaySound(SoundManager.UIClick);
            analytics.TrackMainScreenClicks("mission_button");
        }
        else if (GiftWaits)
        {
            ui.Open<UIGift>();
            sound.PlaySound(SoundManager.UIClick);
            analytics.TrackMainScreenClicks("gift_button");
        }
    }
}
