using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A horizontal slider from 0 to 100: press anywhere on the track to jump there, drag to move the
/// knob. <see cref="Step"/> moves it by one notch, for the keys; Home and End send it to its ends. The whole node takes the pointer,
/// a little taller than the track so the knob is easy to catch.
/// </summary>
public sealed class Slider : ButtonNode
{
    public const int Max = 100;
    /// <summary>One press of a key moves the knob this far.</summary>
    public const int StepSize = 5;
    private const float TrackHeight = 18f;
    private const float KnobSize = 56f;

    private readonly ShapeNode track;
    private readonly ShapeNode fill;
    private readonly ShapeNode knob;
    private readonly float trackWidth;

    public Slider(string name, float width, float height = 72f) : base(name)
    {
        Kind = ShapeKind.Rect;
        Size = new Vec2(width, height);
        NormalColor = Rgba.Clear;
        trackWidth = width - KnobSize;
        track = Add(new ShapeNode("Track") { Kind = ShapeKind.RoundedRect, Size = new Vec2(trackWidth, TrackHeight), CornerRadius = TrackHeight / 2, Color = PopupKit.Grey });
        fill = Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, Size = new Vec2(0, TrackHeight), CornerRadius = TrackHeight / 2, Color = PopupKit.Blue });
        knob = Add(new ShapeNode("Knob") { Kind = ShapeKind.Circle, Size = new Vec2(KnobSize, KnobSize), Color = Rgba.White, ShadowOffset = 3 });
        Show(0);
    }

    public int Value { get; private set; }
    public ShapeNode KnobNode => knob;
    public ShapeNode TrackNode => track;

    /// <summary>The player moved the knob (not raised by <see cref="SetValue"/>).</summary>
    public event Action<int>? ValueChanged;

    /// <summary>Shows a value without telling anyone (the setting changed elsewhere).</summary>
    public void SetValue(int value) => Show(Math.Clamp(value, 0, Max));

    /// <summary>Moves by whole notches (negative to the left), as the arrow keys would.</summary>
    public void Step(int notches) => Move(Value + notches * StepSize);

    /// <summary>The value the point on the track stands for: the knob's centre follows the pointer.</summary>
    public int ValueAt(Vec2 world)
    {
        float x = ToLocal(world).x;
        float t = trackWidth > 0 ? (x + trackWidth / 2) / trackWidth : 0f;
        if (!(t > 0f)) return 0;
        if (t >= 1f) return Max;
        return (int)MathF.Round(t * Max);
    }

    public override void PointerHeldAt(Vec2 world) => Move(ValueAt(world));

    public override bool StepByKey(int direction)
    {
        Step(Math.Sign(direction));
        return true;
    }

    public override bool FocusOnPress => true;

    public override bool EndByKey(int direction)
    {
        Move(direction < 0 ? 0 : Max);
        return true;
    }

    private void Move(int value)
    {
        value = Math.Clamp(value, 0, Max);
        if (value == Value) return;
        Show(value);
        ValueChanged?.Invoke(value);
    }

    private void Show(int value)
    {
        Value = value;
        float knobX = -trackWidth / 2 + trackWidth * value / Max;
        knob.Position = new Vec2(knobX, 0);
        float filled = knobX + trackWidth / 2;
        fill.Size = new Vec2(filled, TrackHeight);
        fill.Position = new Vec2(-trackWidth / 2 + filled / 2, 0);
        fill.Active = filled > 0.5f;
    }
}
