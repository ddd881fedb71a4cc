using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>
/// What a button that plays a rewarded video carries: it looks off, with three blinking dots while
/// the video loads, until one is ready, and a press before then says so on the button for a moment
/// instead of doing nothing. The screen keeps <see cref="ButtonNode.Interactable"/> for whether it
/// offers the video at all (used up, already playing).
/// </summary>
public sealed class VideoButton : Node
{
    /// <summary>How long a press before the video is ready shows its note.</summary>
    public const float NoteSeconds = 1.5f;
    private const float BlinkSeconds = 0.3f;

    private readonly ButtonNode button;
    private readonly PublishingService publishing;
    private readonly Engine engine;
    private readonly Rgba readyColor;
    private readonly Node? caption;
    private readonly Node loadingMark;
    private readonly ShapeNode[] dots = new ShapeNode[3];
    private readonly LabelNode loadingNote;
    private readonly LabelNode missingNote;
    private ShapeNode? tinted;
    private Rgba tintReady, tintOff;
    private float noteLeft;
    private float blink;
    private int look = -1;

    public VideoButton(ButtonNode button, PublishingService publishing, Engine engine) : base("VideoButton")
    {
        this.button = button;
        this.publishing = publishing;
        this.engine = engine;
        readyColor = button.NormalColor;
        foreach (var child in button.Children)
            if (child is LabelNode label) { caption = label; break; }

        var size = button.Size;
        // A badge on the button's corner, clear of its caption.
        loadingMark = button.Add(new ShapeNode("VideoLoading")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(104, 44),
            CornerRadius = 22,
            Color = PopupKit.Ink,
            Position = new Vec2(size.x / 2 - 70, -size.y / 2 + 6),
        });
        for (int i = 0; i < dots.Length; i++)
            dots[i] = loadingMark.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(16, 16), Color = Rgba.White, Position = new Vec2((i - 1) * 28, 0) });
        // The note takes the caption's place, clear of the button's icons.
        var noteSize = caption?.Size ?? new Vec2(size.x - size.y * 0.5f, size.y * 0.6f);
        var noteAt = caption?.Position ?? Vec2.Zero;
        loadingNote = button.Add(new LabelNode("STextVideoStillLoading", "", size.y * 0.3f) { Color = PopupKit.Ink, Size = noteSize, Position = noteAt, ShrinkToFit = true, Active = false });
        missingNote = button.Add(new LabelNode("STextVideoNoneNow", "", size.y * 0.3f) { Color = PopupKit.Ink, Size = noteSize, Position = noteAt, ShrinkToFit = true, Active = false });
        button.Add(this);
        Refresh();
    }

    /// <summary>An icon of the button that is coloured only while the video is ready.</summary>
    public void Tint(ShapeNode icon, Rgba ready, Rgba off)
    {
        tinted = icon;
        tintReady = ready;
        tintOff = off;
        look = -1;
        Refresh();
    }

    public bool IsReady => publishing.IsRewardedVideoReady();
    public bool IsLoading => publishing.IsRewardedVideoLoading();
    /// <summary>The button shows it is waiting for its video.</summary>
    public bool ShowsLoading => loadingMark.Active;
    /// <summary>The button looks as one that plays a video at once.</summary>
    public bool LooksReady => button.Interactable && button.NormalColor == readyColor;
    /// <summary>The note a press before the video was ready brought up, or null.</summary>
    public LabelNode? Note => loadingNote.Active ? loadingNote : missingNote.Active ? missingNote : null;

    /// <summary>
    /// True when a video is ready to play; otherwise the button says why for a moment and the
    /// press does nothing more.
    /// </summary>
    public bool CheckReady()
    {
        if (IsReady) return true;
        noteLeft = NoteSeconds;
        Refresh();
        return false;
    }

    public override void Update(float deltaTime)
    {
        float dt = engine.Clock.UnscaledDeltaTime;
        if (noteLeft > 0f)
        {
            noteLeft -= dt;
            if (noteLeft <= 0f || IsReady) noteLeft = 0f;
        }
        Refresh();
        if (!loadingMark.Active || engine.Motion.ReduceMotion.Value) return;
        blink += dt;
        int lit = (int)(blink / BlinkSeconds) % dots.Length;
        for (int i = 0; i < dots.Length; i++) dots[i].Alpha = i == lit ? 1f : 0.35f;
    }

    /// <summary>Reads the video's state; the nodes change only when what they show changes.</summary>
    public void Refresh()
    {
        bool ready = IsReady, loading = IsLoading;
        bool noting = noteLeft > 0f && !ready;
        int now = (button.Interactable ? 1 : 0) | (ready ? 2 : 0) | (loading ? 4 : 0) | (noting ? 8 : 0);
        if (now == look) return;
        look = now;
        bool offered = button.Interactable;
        button.NormalColor = ready || !offered ? readyColor : PopupKit.DisabledButton;
        loadingMark.Active = offered && !ready && loading;
        loadingNote.Active = offered && noting && loading;
        missingNote.Active = offered && noting && !loading;
        if (tinted != null) tinted.Color = offered && ready ? tintReady : tintOff;
        if (caption != null) caption.Active = !loadingNote.Active && !missingNote.Active;
        if (!loadingMark.Active) for (int i = 0; i < dots.Length; i++) dots[i].Alpha = 1f;
    }
}
