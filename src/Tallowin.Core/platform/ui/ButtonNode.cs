namespace Tallowin.Platform.UI;

/// <summary>
/// A rectangular button. A disabled button shows its disabled colour and ignores clicks.
/// A click is a press and a release over the same button.
/// </summary>
public class ButtonNode : ShapeNode
{
    private bool interactable = true;
    private Rgba normalColor = Rgba.White;
    private Rgba disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public ButtonNode(string name = "") : base(name) { BlocksPointer = true; }

    public event Action? Click;

    public Rgba NormalColor { get => normalColor; set { normalColor = value; ApplyColor(); } }
    public Rgba DisabledColor { get => disabledColor; set { disabledColor = value; ApplyColor(); } }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyColor(); }
    }

    /// <summary>True while the pointer holds the button down; the front end may draw it pressed.</summary>
    public bool Pressed { get => pressed; internal set { if (pressed != value) { pressed = value; MarkChanged(); } } }
    private bool pressed;

    /// <summary>
    /// The pointer that pressed the button is at this point (canvas units): on the press, on every
    /// move while held, and on the release. A button that follows the pointer (a slider) overrides it.
    /// </summary>
    public virtual void PointerHeldAt(Vec2 world) { }

    /// <summary>
    /// Left or right arrow on the focused button (-1 or 1): a button with a value of its own (a
    /// slider) moves it and says true; any other lets the focus move on.
    /// </summary>
    public virtual bool StepByKey(int direction) => false;

    /// <summary>A press with the pointer puts the key focus here, so the keys go on with what the mouse set (a slider).</summary>
    public virtual bool FocusOnPress => false;

    /// <summary>Home (-1) or End (1) on the focused button: a slider goes to that end and says true.</summary>
    public virtual bool EndByKey(int direction) => false;

    /// <summary>Fires the click as a press would; returns false when the button ignores it.</summary>
    public bool PerformClick()
    {
        if (!interactable || !ActiveInHierarchy) return false;
        Click?.Invoke();
        return true;
    }

    public bool HitTest(Vec2 world)
    {
        var local = ToLocal(world);
        return MathF.Abs(local.x) <= Size.x / 2 && MathF.Abs(local.y) <= Size.y / 2;
    }

    private void ApplyColor() => Color = interactable ? normalColor : disabledColor;
}
