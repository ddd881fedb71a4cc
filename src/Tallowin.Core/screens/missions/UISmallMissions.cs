/*
 * Keeps a small view of the current mission up to date during a run. While active it listens to
 * the mission: new, reset or loaded missions go to Fill, which shows them at rest at once, while
 * progress goes to AnimateProgress, which opens the panel, counts up and closes it. The sequence
 * drives ApplyLayout, SetFill and ShowCount, and these share the openness, fill and count kept in
 * fields, so a new animation can take over from an interrupted one. Completion plays the same
 * animation and also schedules the missions window, which opens only if the game is still in play
 * by then.
 */
using System.Globalization;
using Tallowin.Features.Missions;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Missions;

/// <summary>
/// The small mission panel beside the board. Progress opens it wide, counts the figure up and
/// closes it again; a completed mission brings the missions window 2.5 s later if the run goes on.
/// A tap opens the missions window.
/// </summary>
public sealed class UISmallMissions : ButtonNode
{
    /// <summary>
    /// The animation opens from 0 to 0.5 s, counts from 0.5 to 1.5 and closes from 2 to 2.5, when
    /// the window is due. CloseAt must not fall before the count ends, or the panel would close
    /// over a running figure.
    /// </summary>
    public const float OpenDuration = 0.5f;
    public const float CountDuration = 1f;
    public const float CloseAt = 2f;
    public const float WindowDelay = 2.5f;
    private const float Left = 30f;
    private const float Top = 190f;
    private const float Height = 200f;

    // Rest and open layouts: inner width, title, icon (place and size), bar (place and size), progress text.
    private static readonly Layout Rest = new(212f, new Vec2(0, -66), new Vec2(0, -4), 72f, new Vec2(0, 84), new Vec2(168, 14), new Vec2(0, 50));
    // Open no wider than the room left of the score and the praise words over it.
    private static readonly Layout Open = new(360f, new Vec2(-52, -56), new Vec2(112, -6), 64f, new Vec2(-52, 4), new Vec2(220, 44), new Vec2(-52, 58));

    private readonly Engine engine;
    private readonly MissionsManager missions;
    private readonly RunSession game;
    private readonly UIController ui;
    private readonly Func<bool> isLaunched;
    private readonly SoundManager sound;
    private readonly LabelNode title;
    private readonly Node icon;
    private readonly ShapeNode bar;
    private readonly ShapeNode fill;
    private readonly LabelNode fillText;
    private readonly LabelNode progressText;
    private readonly Action<float> applyLayout;
    private readonly Action<float> applyFill;
    private readonly Action<float> applyCount;
    private readonly Action<Mission> onFilled;
    private readonly Action<Mission> onProgress;
    private readonly Action<Mission> onCompleted;
    private readonly Action openWindow;
    private Sequence? animation;
    private Handle? windowDelay;
    /// <summary>
    /// The fraction last drawn, from 0 to 1. It is kept so that ApplyLayout can redraw the fill
    /// whenever the bar changes size.
    /// </summary>
    private float fillAmount;
    private float fillFrom;
    private float fillTo;
    /// <summary>
    /// The figure the next count starts from. It moves on only when a count finishes: if 3 to 5 is
    /// interrupted by progress to 6, the next count runs from 3 to 6.
    /// </summary>
    private int fillProgressStart;
    private int countTo;
    /// <summary>
    /// The figure last written, so the text changes only on a new whole number; -1 forces the next
    /// write.
    /// </summary>
    private int shownCount = -1;
    private bool subscribed;

    public UISmallMissions(Engine engine, MissionsManager missions, RunSession game, UIController ui, Func<bool> isLaunched, SoundManager sound)
        : base("SmallMissionsPanel")
    {
        this.engine = engine;
        this.missions = missions;
        this.game = game;
        this.ui = ui;
        this.isLaunched = isLaunched;
        this.sound = sound;
        Kind = ShapeKind.RoundedRect;
        CornerRadius = 44f;
        NormalColor = Rgba.White.WithAlpha(0.85f);
        ShadowOffset = 6f;
        Anchor = new Vec2(0, 0);

        title = Add(new LabelNode("Title", "", 34) { Color = PopupKit.Ink, Size = new Vec2(190, 44), ShrinkToFit = true });
        icon = Add(MissionIcons.Target(Rest.IconSize));
        bar = Add(new ShapeNode("FillBar") { Kind = ShapeKind.RoundedRect, Color = PopupKit.Grey.WithAlpha(0.6f) });
        fill = bar.Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, Color = PopupKit.Green });
        fillText = bar.Add(new LabelNode("FillText", "", 30) { Color = PopupKit.Ink, Size = new Vec2(220, 38), ShrinkToFit = true });
        progressText = Add(new LabelNode("ProgressText", "", 36) { Color = PopupKit.Muted, Size = new Vec2(190, 46), ShrinkToFit = true });

        applyLayout = ApplyLayout;
        // The ends are read from fields at each step, so this one delegate serves every animation.
        applyFill = t => SetFill(fillFrom + (fillTo - fillFrom) * t);
        applyCount = ShowCount;
        onFilled = _ => Fill();
        onProgress = _ => AnimateProgress();
        onCompleted = Mission_OnCompleted;
        openWindow = OpenWindowIfStillPlaying;
        Click += ClickPanel;
        // Gives the panel and its bar their first size and place, which the initializers above
        // leave unset.
        ApplyLayout(0f);
        missions.Lang.Language.Bind(this, _ => Fill());
    }

    public string TitleShown => title.Text;
    public string ProgressShown => progressText.Text;
    public string FillTextShown => fillText.Text;
    public float FillAmount => fillAmount;
    /// <summary>How far the panel is open: 0 at rest, 1 wide open.</summary>
    public float Openness { get; private set; }
    public bool IsAnimating => animation is { IsActive: true };
    public bool IsWindowPending => windowDelay is { IsRunning: true };

    protected override void OnActivated()
    {
        // The flag keeps repeated activations from subscribing twice, which would run each handler
        // twice per event.
        if (!subscribed)
        {
            subscribed = true;
            var m = missions.CurrentMission;
            m.OnNewGenerated += onFilled;
            m.OnReset += onFilled;
            m.OnLoadFromJson += onFilled;
            m.OnUpdateCurrent += onProgress;
            m.OnCompleted += onCompleted;
        }
        Fill();
    }

    protected override void OnDeactivated()
    {
        if (subscribed)
        {
            subscribed = false;
            var m = missions.CurrentMission;
            m.OnNewGenerated -= onFilled;
            m.OnReset -= onFilled;
            m.OnLoadFromJson -= onFilled;
            m.OnUpdateCurrent -= onProgress;
            m.OnCompleted -= onCompleted;
        }
        animation?.Kill();
        animation = null;
    }

    /// <summary>Shows the current mission at rest.</summary>
    public void Fill()
    {
        // Stopped first, so a running count cannot write over the figures set below.
        animation?.Kill();
        animation = null;
        var m = missions.CurrentMission;
        title.Text = missions.Lang.Get("Mission") + " " + (m.Id + 1).ToString(CultureInfo.InvariantCulture);
        progressText.Text = Short(m.Current, m.Target);
        fillText.Text = progressText.Text;
        shownCount = m.Current;
        SetFill(m.NormalizeProgress);
        fillProgressStart = m.Current;
        // Comes after the new fraction is stored, since it redraws the fill from that field at the
        // resting bar's size.
        ApplyLayout(0f);
    }

    private static string Short(int current, int target) =>
        current.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    private void AnimateProgress()
    {
        animation?.Kill();
        var m = missions.CurrentMission;
        var tweens = engine.Tweens;
        // Starts from the present openness, so progress arriving while the panel is half open or
        // closing does not make it jump shut first.
        float from = Openness;
        fillFrom = fillAmount;
        fillTo = Math.Clamp(m.NormalizeProgress, 0f, 1f);
        countTo = m.Current;
        // Copied to a local so that the callback and the count below use the same start.
        int start = fillProgressStart;
        var sq = tweens.Sequence();
        sq.Insert(0f, tweens.Value(from, 1f, OpenDuration, applyLayout).SetEase(Ease.OutQuad));
        sq.InsertCallback(OpenDuration, () =>
        {
            // The short figure changes here because it is fully transparent once the panel is
            // open. Resetting the shown count makes the bar's text appear in its spaced form even
            // if the number is the same.
            progressText.Text = Short(m.Current, m.Target);
            shownCount = -1;
            ShowCount(start);
        });
        sq.Insert(OpenDuration, tweens.Value(0f, 1f, CountDuration, applyFill));
        // Fill and figure run side by side: from 3 to 5 of 10, halfway through the second the bar
        // stands at 0.4 and the text at 4.
        sq.Insert(OpenDuration, tweens.Value(start, countTo, CountDuration, applyCount));
        sq.InsertCallback(OpenDuration + CountDuration, () => fillProgressStart = countTo);
        sq.Insert(CloseAt, tweens.Value(1f, 0f, OpenDuration, applyLayout).SetEase(Ease.InQuad));
        animation = sq;
    }

    private void ShowCount(float value)
    {
        // The small addition catches values that rounding leaves just under a whole number:
        // 4.99995 counts as 5, not 4.
        int whole = (int)MathF.Floor(value + 0.0001f);
        if (whole == shownCount) return;
        shownCount = whole;
        fillText.Text = whole.ToString(CultureInfo.InvariantCulture) + " / " + missions.CurrentMission.Target.ToString(CultureInfo.InvariantCulture);
    }

    private void Mission_OnCompleted(Mission mission)
    {
        // If a progress event has just started the animation, this replaces it with one from the
        // same starting figure.
        AnimateProgress();
        // Stops an earlier delay, so at most one window is waiting.
        windowDelay?.Stop();
        windowDelay = engine.Scheduler.Delay(WindowDelay, openWindow, realTime: true, owner: this);
    }

    private void OpenWindowIfStillPlaying()
    {
        windowDelay = null;
        // The state is read when the delay runs out, not when the mission is completed, so a run
        // left in the meantime gets no window.
        if (game.GetGameState().state == State.Play) ui.Open<UIMissions>();
    }

    private void SetFill(float amount)
    {
        fillAmount = Math.Clamp(amount, 0f, 1f);
        var size = bar.Size;
        // At rest the bar is 168 by 14: half full gives a width of 84 centred at -42, and 1% would
        // give 1.68, raised to 14 to keep the round ends.
        float w = MathF.Max(size.y, size.x * fillAmount);
        fill.Size = new Vec2(w, size.y);
        fill.Position = new Vec2(-(size.x - w) / 2f, 0);
        fill.Active = fillAmount > 0f;
    }

    // Everything moves between the two layouts together; the left edge stays put.
    private void ApplyLayout(float t)
    {
        Openness = t;
        float width = Lerp(Rest.Width, Open.Width, t);
        Size = new Vec2(width, Height);
        // The position is the centre, so it moves with the width to hold the left edge at 30: 136
        // at rest with a width of 212, 210 when open at 360.
        Position = new Vec2(Left + width / 2f, Top + Height / 2f);
        title.Position = Vec2.Lerp(Rest.Title, Open.Title, t);
        icon.Position = Vec2.Lerp(Rest.Icon, Open.Icon, t);
        // The icon's circles have fixed sizes, so it is scaled as a whole, from 1 at rest to
        // 64/72, about 0.89, when open.
        float k = Lerp(Rest.IconSize, Open.IconSize, t) / Rest.IconSize;
        icon.Scale = new Vec2(k, k);
        bar.Position = Vec2.Lerp(Rest.Bar, Open.Bar, t);
        bar.Size = Vec2.Lerp(Rest.BarSize, Open.BarSize, t);
        bar.CornerRadius = bar.Size.y / 2f;
        fill.CornerRadius = bar.CornerRadius;
        progressText.Position = Vec2.Lerp(Rest.Progress, Open.Progress, t);
        // The rest shows the short figure; the open panel counts on its bar.
        progressText.Alpha = 1f - t;
        fillText.Alpha = t;
        // The bar has just changed size, so the same fraction needs a new width and position.
        SetFill(fillAmount);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void ClickPanel()
    {
        // A finished game still in the Play state, or one not yet launched, answers a tap with the
        // refusal sound and opens nothing.
        bool over = game.IsGameOver && game.GetGameState().state == State.Play;
        if (over || !isLaunched())
        {
            sound.PlaySound(SoundManager.UINegativeClick);
            return;
        }
        ui.Open<UIMissions>();
        sound.PlaySound(SoundManager.UIClick);
    }

    private readonly record struct Layout(float Width, Vec2 Title, Vec2 Icon, float IconSize, Vec2 Bar, Vec2 BarSize, Vec2 Progress);
}
