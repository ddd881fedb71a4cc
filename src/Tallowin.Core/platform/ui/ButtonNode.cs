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
