namespace Tallowin.Platform.UI;

/// <summary>
/// Turns pointer events in canvas units into presses on buttons and touch areas, topmost first.
/// One pointer only: the finger is the mouse.
/// </summary>
public sealed class PointerInput
{
    private readonly Node root;
    private ButtonNode? pressedButton;
    private TouchArea? hoverArea;
    private bool releasedPending;
    private bool backPending;
    // Set while the keyboard moves the pointer itself (a chain drawn by keys), so it does not count as the mouse.
    private bool byKey;

    public PointerInput(Node root) => this.root = root;

    public bool IsDown { get; private set; }
    public Vec2 Position { get; private set; }

    /// <summary>True from a release until the end of the fixed step that follows it.</summary>
    public bool ReleasedThisFixedStep { get; private set; }

    /// <summary>True from a back key press until the end of the fixed step that follows it.</summary>
    public bool BackThisFixedStep { get; private set; }

    /// <summary>The back key (Esc on the desktop, the back button on a phone).</summary>
    public event Action? BackPressed;
    /// <summary>Every press, before it is routed (for idle timers and the like).</summary>
    public event Action<Vec2>? AnyPointerDown;
    public event Action<Vec2>? AnyPointerUp;
    /// <summary>The pointer went down on a button (the key focus may follow it).</summary>
    public event Action<ButtonNode>? ButtonPressed;
    /// <summary>Any key of the keyboard (the back key raises <see cref="BackPressed"/> as well).</summary>
    public event Action? AnyKeyPressed;

    /// <summary>
    /// A press came before any fixed step saw the last release (both within one frame): what that
    /// release ends must end now, before the new press is routed.
    /// </summary>
    public event Action? ReleaseDueBeforePress;

    /// <summary>Grows with every press, move, wheel turn and key: the engine tells from it that a player is there.</summary>
    public long ActivityCount { get; private set; }

    public void PointerDown(Vec2 pos)
    {
        ActivityCount++;
        if (!byKey) KeysInUse = false;
        if (IsDown) PointerUp(pos);
        if (releasedPending)
        {
            releasedPending = false;
            ReleaseDueBeforePress?.Invoke();
        }
        IsDown = true;
        Position = pos;
        AnyPointerDown?.Invoke(pos);
        var hit = HitTopmost(root, pos);
        switch (hit)
        {
            case ButtonNode b:
                pressedButton = b;
                b.Pressed = true;
                if (b.Interactable) b.PointerHeldAt(pos);
                ButtonPressed?.Invoke(b);
                break;
            case TouchArea area:
                hoverArea = area;
                area.RaiseDown();
                break;
        }
    }

    public void PointerMove(Vec2 pos)
    {
        ActivityCount++;
        if (!byKey) KeysInUse = false;
        Position = pos;
        if (!IsDown) return;
        if (pressedButton != null)
        {
            if (pressedButton.Interactable && pressedButton.ActiveInHierarchy) pressedButton.PointerHeldAt(pos);
            return;
        }
        var hit = HitTopmost(root, pos) as TouchArea;
        if (hit != null && hit != hoverArea)
        {
            hoverArea = hit;
            hit.RaiseEnter();
        }
        else if (hit == null) hoverArea = null;
    }

    public void PointerUp(Vec2 pos)
    {
        if (!IsDown) return;
        Position = pos;
        IsDown = false;
        releasedPending = true;
        AnyPointerUp?.Invoke(pos);
        var button = pressedButton;
        pressedButton = null;
        if (button != null)
        {
            button.Pressed = false;
            if (button.Interactable && button.ActiveInHierarchy) button.PointerHeldAt(pos);
            if (HitTopmost(root, pos) == button) button.PerformClick();
            return;
        }
        var area = HitTopmost(root, pos) as TouchArea ?? hoverArea;
        hoverArea = null;
        area?.RaiseUp();
    }

    /// <summary>The mouse wheel turned: notches, positive away from the player (the sheet moves down).</summary>
    public event Action<float>? Wheel;

    public void MouseWheel(float notches)
    {
        if (notches != 0 && float.IsFinite(notches)) { ActivityCount++; Wheel?.Invoke(notches); }
    }
    /// <summary>A key was pressed; what it does is the host's business. Any key brings the key focus back into view.</summary>
    public void KeyPressed()
    {
        ActivityCount++;
        KeysInUse = true;
        AnyKeyPressed?.Invoke();
    }

    /// <summary>
    /// True from a key press until the mouse is used again: the focus rings show only then.
    /// A press, a drag or a bare move of the real pointer clears it.
    /// </summary>
    public bool KeysInUse { get; private set; }

    /// <summary>The mouse moved with no button held (the host reports it; presses and drags count by themselves).</summary>
    public void MouseMoved()
    {
        ActivityCount++;
        if (!byKey) KeysInUse = false;
    }

    /// <summary>
    /// Where the steering keys go: the game's router answers whether the key did something.
    /// The back key is offered first too, so a chain drawn by keys can be dropped before the key goes back.
    /// </summary>
    public Func<NavKey, bool, bool>? KeyRouter { get; set; }

    /// <summary>One steering key; <paramref name="shift"/> is whether Shift was held. True when something took it.</summary>
    public bool Key(NavKey key, bool shift = false)
    {
        KeysInUse = true;
        return key != NavKey.None && (KeyRouter?.Invoke(key, shift) ?? false);
    }

    /// <summary>The pointer steps the keyboard takes on the player's behalf: the same path as the mouse's, but not the mouse.</summary>
    public void PointerDownByKey(Vec2 pos) { byKey = true; try { PointerDown(pos); } finally { byKey = false; } }
    public void PointerMoveByKey(Vec2 pos) { byKey = true; try { PointerMove(pos); } finally { byKey = false; } }
    public void PointerUpByKey(Vec2 pos) { byKey = true; try { PointerUp(pos); } finally { byKey = false; } }

    public void Back()
    {
        if (KeyRouter?.Invoke(NavKey.Back, false) == true) return;
        backPending = true;
        BackPressed?.Invoke();
    }

    /// <summary>
    /// A keyboard shortcut for the button: it clicks only where a click of the pointer could, so
    /// never while the pointer is held (the one finger is busy) or with anything over the button.
    /// </summary>
    public bool ClickByKey(ButtonNode button) =>
        !IsDown && button.ActiveInHierarchy && HitTopmost(root, button.WorldPosition) == button && button.PerformClick();

    internal void BeginFixedStep()
    {
        ReleasedThisFixedStep = releasedPending;
        releasedPending = false;
        BackThisFixedStep = backPending;
        backPending = false;
    }

    internal void EndFixedStep()
    {
        ReleasedThisFixedStep = false;
        BackThisFixedStep = false;
    }

    /// <summary>The topmost node under the point that takes the pointer, or null.</summary>
    public Node? HitTopmost(Node node, Vec2 pos)
    {
        if (!node.Active || node.PassesPointer) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTopmost(node.Children[i], pos);
            if (hit != null) return hit;
        }
        switch (node)
        {
            case ButtonNode b when b.HitTest(pos): return b;
            case TouchArea t when t.Enabled && t.HitTest(pos): return t;
            case ShapeNode s when s.BlocksPointer && Inside(s, pos): return s;
            case UI.ImageNode img when img.BlocksPointer && Inside(img, pos): return img;
        }
        return null;
    }

    private static bool Inside(Node n, Vec2 world)
    {
        var local = n.ToLocal(world);
        return MathF.Abs(local.x) <= n.Size.x / 2 && MathF.Abs(local.y) <= n.Size.y / 2;
    }
}
