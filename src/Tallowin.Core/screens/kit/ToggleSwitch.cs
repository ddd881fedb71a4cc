/*
 * Draws a two-state switch as a coloured track with a round knob; SetOn changes the state, the
 * colour and the knob's side together, and the constructor calls it so the switch starts off.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>An on/off switch drawn inside a row: a green track with the knob right when on.</summary>
public sealed class ToggleSwitch : ShapeNode
{
    private const float TrackWidth = 150f;
    private const float TrackHeight = 82f;
    private const float Knob = 66f;

    private readonly ShapeNode knob;

    public ToggleSwitch(string name) : base(name)
    {
        Kind = ShapeKind.RoundedRect;
        Size = new Vec2(TrackWidth, TrackHeight);
        CornerRadius = TrackHeight / 2;
        knob = Add(new ShapeNode("Knob") { Kind = ShapeKind.Circle, Size = new Vec2(Knob, Knob), Color = Rgba.White, ShadowOffset = 3 });
        SetOn(false);
    }

    public bool IsOn { get; private set; }
    public ShapeNode KnobNode => knob;

    public void SetOn(bool on)
    {
        IsOn = on;
        Color = on ? PopupKit.Green : PopupKit.Grey;
        // The knob's centre sits (150 - 82) / 2 = 34 to either side, leaving 8 units between the
        // 66-wide knob and the track's end.
        knob.Position = new Vec2((on ? 1 : -1) * (TrackWidth - TrackHeight) / 2, 0);
    }
}
