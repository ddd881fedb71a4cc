namespace Tallowin.Platform.UI;

/// <summary>
/// The key focus among the buttons a click could reach right now (so only those of the topmost
/// screen or popup: a dimmer hides the rest from the pointer and from here alike). Tab and the
/// arrows move it in reading order, rows top to bottom and each row left to right; Enter presses
/// the focused button through the pointer's own key path. A ring outlines the focused button
/// while the keys are in use.
/// </summary>
public sealed class ButtonFocus : Node
{
    /// <summary>Buttons whose centres lie closer than this in height share a row.</summary>
    public const float RowTolerance = 40f;
    private const float Margin = 12f;
    private const float PulsePeriod = 1.4f;

    private readonly Node root;
    private readonly PointerInput input;
    private readonly List<ButtonNode> order = new();
    private readonly ShapeNode outer;
    private readonly ShapeNode inner;
    private ButtonNode? focused;
    private float phase;
    private float pendingPhase;
    private readonly GameClock? clock;

    /// <param name="clock">Its ambient frames pace the ring's breathing; without one it breathes every frame.</param>
    public ButtonFocus(Node root, PointerInput input, GameClock? clock = null) : base("ButtonFocus")
    {
        this.root = root;
        this.input = input;
        this.clock = clock;
        PassesPointer = true;
        outer = Add(new ShapeNode("FocusRing") { Kind = ShapeKind.RoundedOutline, Color = FocusColors.Ink, Thickness = 10f });
        inner = outer.Add(new ShapeNode("FocusRingInner") { Kind = ShapeKind.RoundedOutline, Color = FocusColors.Halo, Thickness = 4f });
        outer.Active = false;
        input.ButtonPressed += b => { if (b.FocusOnPress && b.Interactable) SetFocus(b); };
    }

    /// <summary>The focused button, while it can still be reached.</summary>
    public ButtonNode? Focused => focused != null && Reachable(focused) ? focused : null;

    /// <summary>Set while the keys steer something else on the same screen (the board): the ring steps aside.</summary>
    public bool Suppressed { get; set; }

    /// <summary>The buttons in focus order, as of now (a fresh list is built on each key, never per frame).</summary>
    public IReadOnlyList<ButtonNode> Order()
    {
        Collect();
        return order;
    }

    /// <summary>Moves the focus or presses; false when there is no button to take the key.</summary>
    public bool Handle(NavKey key, bool shift)
    {
        Collect();
        if (order.Count == 0) return false;
        var current = focused != null ? order.IndexOf(focused) : -1;
        if (current < 0)
        {
            if (key is NavKey.Erase or NavKey.Back or NavKey.None or NavKey.Home or NavKey.End) return false;
            // The first key on a new screen only shows where the focus starts.
            bool backwards = key is NavKey.Previous or NavKey.Up or NavKey.Left || (key == NavKey.Next && shift);
            SetFocus(order[backwards ? order.Count - 1 : 0]);
            return true;
        }
        switch (key)
        {
            case NavKey.Left when order[current].Interactable && order[current].StepByKey(-1):
            case NavKey.Right when order[current].Interactable && order[current].StepByKey(1):
            case NavKey.Home when order[current].Interactable && order[current].EndByKey(-1):
            case NavKey.End when order[current].Interactable && order[current].EndByKey(1):
                return true;
            case NavKey.Next when shift:
            case NavKey.Previous:
            case NavKey.Left:
                SetFocus(order[(current + order.Count - 1) % order.Count]);
                return true;
            case NavKey.Next:
            case NavKey.Right:
                SetFocus(order[(current + 1) % order.Count]);
                return true;
            case NavKey.Up:
            case NavKey.Down:
                SetFocus(order[RowNeighbour(current, key == NavKey.Down ? 1 : -1)]);
                return true;
            case NavKey.Confirm:
                return input.ClickByKey(order[current]);
            default:
                return false;
        }
    }

    /// <summary>Puts the focus on a button (a screen may choose where its focus starts).</summary>
    public void SetFocus(ButtonNode? button)
    {
        focused = button;
        phase = 0f;
        Place();
    }

    public override void Update(float deltaTime)
    {
        // The breathing is slow decorative motion, stepped on ambient frames; the ring still follows
        // its button every frame.
        pendingPhase += deltaTime;
        if (clock == null || clock.IsAmbientFrame)
        {
            phase = (phase + pendingPhase / PulsePeriod) % 1f;
            pendingPhase = 0f;
        }
        Place();
    }

    // The ring follows its button (which may slide or scale with its popup) and breathes gently.
    private void Place()
    {
        var b = focused;
        bool show = b != null && input.KeysInUse && !Suppressed && Reachable(b);
        if (outer.Active != show) outer.Active = show;
        if (!show) return;
        var t = b!.WorldTransform;
        var own = WorldTransform;
        float sx = t.ScaleX / MathF.Max(own.ScaleX, 1e-4f), sy = t.ScaleY / MathF.Max(own.ScaleY, 1e-4f);
        float pulse = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        float grow = Margin + 4f * pulse;
        outer.Position = ToLocal(b.WorldPosition);
        outer.Size = new Vec2(b.Size.x * sx + 2 * grow, b.Size.y * sy + 2 * grow);
        float corner = b.Kind switch
        {
            ShapeKind.Circle or ShapeKind.Ring => MathF.Min(b.Size.x, b.Size.y) / 2f,
            ShapeKind.Rect => 0f,
            _ => b.CornerRadius,
        };
        outer.CornerRadius = MathF.Max(corner * MathF.Min(sx, sy) + grow, 18f);
        outer.Alpha = 0.8f + 0.2f * pulse;
        inner.Size = new Vec2(outer.Size.x - 2 * outer.Thickness + 2, outer.Size.y - 2 * outer.Thickness + 2);
        inner.CornerRadius = MathF.Max(outer.CornerRadius - outer.Thickness + 1, 8f);
    }

    private void Collect()
    {
        order.Clear();
        Gather(root);
        order.Sort(ReadingOrder);
    }

    private void Gather(Node node)
    {
        if (!node.Active || node == this) return;
        if (node is ButtonNode b && b.Interactable && Reachable(b)) order.Add(b);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }

    private static int ReadingOrder(ButtonNode a, ButtonNode b)
    {
        var p = a.WorldPosition;
        var q = b.WorldPosition;
        if (MathF.Abs(p.y - q.y) > RowTolerance) return p.y.CompareTo(q.y);
        return p.x.CompareTo(q.x);
    }

    // The nearest button of the next row up or down (by its centre's distance across), wrapping around.
    private int RowNeighbour(int current, int direction)
    {
        var from = order[current].WorldPosition;
        int best = -1;
        float bestRow = 0f, bestAcross = 0f;
        for (int pass = 0; pass < 2 && best < 0; pass++)
            for (int i = 0; i < order.Count; i++)
            {
                var p = order[i].WorldPosition;
                float dy = (p.y - from.y) * direction;
                // The second pass wraps: from the last row down to the first, from the first up to the last.
                if (pass == 0 ? dy <= RowTolerance : dy >= -RowTolerance) continue;
                float row = pass == 0 ? dy : -dy;
                float across = MathF.Abs(p.x - from.x);
                if (best < 0 || (pass == 0 ? row < bestRow - RowTolerance : row > bestRow + RowTolerance)
                    || (MathF.Abs(row - bestRow) <= RowTolerance && across < bestAcross))
                {
                    best = i;
                    bestRow = row;
                    bestAcross = across;
                }
            }
        return best < 0 ? current : best;
    }

    /// <summary>Shown, on the canvas and not under anything that takes the pointer: a click could press it.</summary>
    private bool Reachable(ButtonNode b)
    {
        if (!b.ActiveInHierarchy || !b.Interactable) return false;
        var at = b.WorldPosition;
        if (at.x < 0 || at.y < 0 || at.x > CanvasShape.PortraitWidth || at.y > CanvasShape.PortraitHeight) return false;
        for (var n = b.Parent; n != null; n = n.Parent)
            if (n.Clip is { } clip && !clip.Contains(n.ToLocal(at))) return false;
        return input.HitTopmost(root, at) == b;
    }
}

/// <summary>The two tones of every focus ring: a dark line with a light halo inside reads on any skin and card.</summary>
public static class FocusColors
{
    public static readonly Rgba Ink = new(0.11f, 0.15f, 0.32f, 1f);
    public static readonly Rgba Halo = new(1f, 1f, 1f, 0.95f);
    public static readonly Rgba Light = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>The line colour that stands out on a backdrop: the dark ink on light ones, a warm light on dark ones.</summary>
    public static Rgba On(Rgba backdrop)
    {
        float luma = 0.2126f * backdrop.r + 0.7152f * backdrop.g + 0.0722f * backdrop.b;
        return luma > 0.45f ? Ink : Light;
    }
}
