using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gift;

/// <summary>
/// The small gift panel: a wiggling box while a gift is ready, otherwise the time left to the next
/// one. A tap opens the gift window. It sits on the menu's top-left badge and on the board's screen.
/// </summary>
public sealed class UISmallGift : Node
{
    public static readonly Vec2 PanelSize = new(270, 96);

    private readonly TweenManager tweens;
    private readonly RunSession session;
    private readonly UIController ui;
    private readonly GiftManager giftManager;
    private readonly SoundManager sound;
    private readonly Node activeState;
    private readonly Node inactiveState;
    private readonly Node icon;
    private readonly LabelNode timeText;
    private readonly LabelNode readyText;
    private Sequence? wiggle;

    public UISmallGift(TweenManager tweens, RunSession session, UIController ui, GiftManager giftManager, SoundManager sound,
        string name = "SmallGift") : base(name)
    {
        this.tweens = tweens;
        this.session = session;
        this.ui = ui;
        this.giftManager = giftManager;
        this.sound = sound;
        Size = PanelSize;
        Button = Add(new ButtonNode(name + "Button")
        {
            Kind = ShapeKind.RoundedRect,
            Size = PanelSize,
            CornerRadius = PanelSize.y / 2,
            NormalColor = new Rgba(0, 0, 0, 0.08f),
        });

        activeState = Button.Add(new Node("ActiveState") { Size = PanelSize });
        icon = activeState.Add(GiftLook.Box(80, "SmallGiftIcon"));
        icon.Position = new Vec2(-88, -2);
        readyText = activeState.Add(new LabelNode("STextGiftReady", "", 40) { Color = PopupKit.Coral, Position = new Vec2(42, 2), Size = new Vec2(176, 60), ShrinkToFit = true });

        inactiveState = Button.Add(new Node("InactiveState") { Size = PanelSize });
        var sleeping = inactiveState.Add(GiftLook.Box(64, "SleepingGiftIcon"));
        sleeping.Position = new Vec2(-90, -2);
        sleeping.Alpha = 0.45f;
        timeText = inactiveState.Add(new LabelNode("TimeText", "", 40) { Color = PopupKit.Muted, Position = new Vec2(32, 2), Size = new Vec2(180, 60), ShrinkToFit = true });

        Button.Click += ClickGift;
        giftManager.Updates.Bind(this, GiftManager_OnUpdateTime);
    }

    public ButtonNode Button { get; }
    public bool ShowsGift => activeState.Active;

    /// <summary>When the panel shows at all (on the board's screen: the runs that offer the gift); always when not given.</summary>
    public Func<bool>? ShownWhen { get; set; }

    public override void Update(float deltaTime)
    {
        bool shown = ShownWhen?.Invoke() ?? true;
        if (Button.Active != shown) Button.Active = shown;
    }
    public string TimeShown => timeText.Text;
    /// <summary>The panel's two words, for a skin to colour where the panel sits on the board's background.</summary>
    public LabelNode TimeLabel => timeText;
    public LabelNode ReadyLabel => readyText;
    public Node Icon => icon;

    protected override void OnActivated()
    {
        // Built once and looping for good: a shake, then a rest.
        if (wiggle != null) return;
        wiggle = tweens.Sequence();
        wiggle.Append(new Shake(tweens.Motion, icon, new[] { 3f, -3f, 1f, 0f }, new[] { 0.15f, 0.3f, 0.15f, 0.1f }).Play(tweens));
        wiggle.AppendInterval(1.2f);
        wiggle.SetLoops(-1).SetRealTime().SetDecor();
    }

    private void GiftManager_OnUpdateTime(GiftManager gift)
    {
        bool ready = gift.IsAvailable;
        activeState.Active = ready;
        inactiveState.Active = !ready;
        if (!ready) timeText.Text = gift.PrintTime;
    }

    /// <summary>Opens the gift window from the board or the menu, unless the run is over or no gift is ready.</summary>
    public void ClickGift()
    {
        var state = session.GetGameState().state;
        if ((state == State.Play && session.IsGameOver) || state is not (State.Play or State.Menu) || !giftManager.IsAvailable)
        {
            sound.PlaySound(SoundManager.UINegativeClick);
            return;
        }
        ui.Open<UIGift>();
        sound.PlaySound(SoundManager.UIClick);
        Opened?.Invoke();
    }

    /// <summary>After the panel opened the gift window (the menu's badge reports the click).</summary>
    public Action? Opened { get; set; }
}
