using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>Where a window or popup is in its life: away, sliding in, up, or sliding out.</summary>
public enum PopupPhase { Hidden, Showing, Shown, Hiding }

/// <summary>
/// The base of every screen: a canvas-sized node the screen flow controller switches on and off
/// or fades. Screens add their content as children.
/// </summary>
public class UIWindow : Node, ICanvasFitted
{
    private readonly ShapeNode inputShield;

    public UIWindow(string name) : base(name)
    {
        Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        // Invisible; swallows presses on a screen that is on its way out, so a second click
        // cannot run a button's action again while the screen leaves.
        inputShield = base.Add(new ShapeNode("InputShield")
        {
            Kind = ShapeKind.Rect,
            Size = Size,
            Color = Rgba.Clear,
            BlocksPointer = true,
            Active = false,
        });
        CanvasShape.Track(this);
    }

    /// <summary>
    /// Fills the canvas in either shape. A popup in a landscape canvas is also drawn larger (or,
    /// when taller than the canvas, smaller) so that it fills the height; see <see cref="WindowFit"/>.
    /// </summary>
    public virtual void FitCanvas(Vec2 canvas)
    {
        float s = WindowFit.ScaleFor(this, canvas);
        Scale = new Vec2(s, s);
        Size = new Vec2(canvas.x / s, canvas.y / s);
        inputShield.Size = Size;
    }

    /// <summary>Where the shield sits in the child list, so that measures can pass over it.</summary>
    internal bool IsShield(Node node) => node == inputShield;

    public bool ActiveSelf => Active;

    /// <summary>What the screen is to the flow: the screen it stands as, its layer, state and back action; none for one the flow does not hold.</summary>
    public virtual ScreenDeclaration? Declaration => null;

    public PopupPhase Phase { get; internal set; }

    /// <summary>Active and not on its way out.</summary>
    public bool IsUp => Active && Phase != PopupPhase.Hiding;

    /// <summary>Activates or deactivates at once; a running show or hide animation is dropped.</summary>
    public void SetActive(bool value)
    {
        StopAnimation();
        BlockInput(false);
        Phase = value ? PopupPhase.Shown : PopupPhase.Hidden;
        Active = value;
    }

    /// <summary>The running show or hide animation, if any.</summary>
    internal Tween? Animation { get; private set; }

    internal void Run(Tween tween)
    {
        StopAnimation();
        Animation = tween;
    }

    internal void StopAnimation()
    {
        var running = Animation;
        Animation = null;
        running?.Kill();
    }

    /// <summary>Forgets the animation without killing it (it is ending by itself).</summary>
    internal void ForgetAnimation() => Animation = null;

    internal void BlockInput(bool on)
    {
        inputShield.Active = on;
        if (on) inputShield.BringToFront();
    }

    internal bool InputBlocked => inputShield.Active;
}
