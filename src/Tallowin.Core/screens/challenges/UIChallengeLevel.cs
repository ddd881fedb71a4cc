/*
 * Draws a level cell as a stack of shapes and turns a click on it into a call to the picker that
 * owns it. The constructor builds the shapes once, and Init ties the cell to a UIChallenges, an id
 * and a palette; until then a click does nothing. SetState repaints the cell from its state and
 * the unavailable flag, and SetUnavailable goes through it too, so both can be changed in either
 * order. Update only animates the rim, and only while SetState has left it active.
 */
using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Challenges;

/// <summary>
/// One cell of the level picker: the level's number within its section on a raised tile. Won
/// levels wear their section's colour and a tick, the level to play next is a white tile with a
/// coloured rim that breathes, locked levels are grey with a lock.
/// </summary>
public sealed class UIChallengeLevel : ButtonNode
{
    public const float CellSize = 160f;
    /// <summary>
    /// How far the front face stands above the back one. With 12 the back sits at y 6 and the front
    /// at -6, which leaves a 12 unit strip of the back showing below, and the button is 172 high to
    /// cover both.
    /// </summary>
    private const float Lift = 12f;

    private readonly ShapeNode bg;
    private readonly ShapeNode front;
    private readonly ShapeNode rim;
    private readonly LabelNode text;
    private readonly Node lockIcon;
    private readonly Node tick;
    private UIChallenges? picker;
    private Rgba frontColor, shadowColor, currentColor, notActiveColor, inkColor;
    private float breath;

    public UIChallengeLevel() : base("ChallengeLevel")
    {
        Kind = ShapeKind.RoundedRect;
        Size = new Vec2(CellSize, CellSize + Lift);
        NormalColor = Rgba.Clear;
        bg = Add(new ShapeNode("Bg") { Kind = ShapeKind.RoundedRect, Size = new Vec2(CellSize, CellSize), CornerRadius = 40, Position = new Vec2(0, Lift / 2) });
        // Added before the front so that it is drawn behind it; being 18 units larger, it shows as
        // a border 9 units wide.
        rim = Add(new ShapeNode("Rim") { Kind = ShapeKind.RoundedRect, Size = new Vec2(CellSize + 18, CellSize + 18), CornerRadius = 48, Position = new Vec2(0, -Lift / 2), Active = false });
        front = Add(new ShapeNode("Front") { Kind = ShapeKind.RoundedRect, Size = new Vec2(CellSize, CellSize), CornerRadius = 40, Position = new Vec2(0, -Lift / 2) });
        text = front.Add(new LabelNode("Number", "", 70) { Size = new Vec2(CellSize - 30, 90), ShrinkToFit = true, Position = new Vec2(0, -4) });
        lockIcon = front.Add(LockIcon(46, Rgba.FromHex("#A3A8B8")));
        lockIcon.Position = new Vec2(0, 40);
        tick = front.Add(MenuIcons.Tick(34, Rgba.White));
        tick.Position = new Vec2(48, -48);
        Click += () => picker?.OnSelectLevel(this);
    }

    public int Id { get; private set; }
    public UIChallenges.UIChallengeState State { get; private set; } = UIChallenges.UIChallengeState.NotActive;
    /// <summary>The level's entry in the level file could not be read: it can be neither played nor opened.</summary>
    public bool IsUnavailable { get; private set; }

    public void Init(UIChallenges picker, int id, Rgba frontColor, Rgba shadowColor, Rgba currentColor, Rgba notActiveColor, Rgba inkColor)
    {
        this.picker = picker;
        Id = id;
        Name = "ChallengeLevel" + id.ToString(CultureInfo.InvariantCulture);
        this.frontColor = frontColor;
        this.shadowColor = shadowColor;
        this.currentColor = currentColor;
        this.notActiveColor = notActiveColor;
        this.inkColor = inkColor;
        // Ids run on across the sections while the number starts again in each: id 14 shows 15 and
        // id 15 shows 1. The 15 has to match ChallengeLevels.SectionSize.
        text.Text = (id % 15 + 1).ToString(CultureInfo.InvariantCulture);
        SetState(UIChallenges.UIChallengeState.NotActive);
    }

    /// <summary>
    /// Leaves State as it is and repaints with it, so clearing the flag brings back the look the
    /// state calls for.
    /// </summary>
    public void SetUnavailable(bool unavailable)
    {
        IsUnavailable = unavailable;
        SetState(State);
    }

    /// <summary>
    /// Switches off every mark first so that each case turns on only its own. The unavailable look
    /// comes after the switch because it overrides whatever the state painted.
    /// </summary>
    public void SetState(UIChallenges.UIChallengeState state)
    {
        State = state;
        bg.Color = shadowColor;
        rim.Active = false;
        tick.Active = false;
        lockIcon.Active = false;
        front.Scale = Vec2.One;
        switch (state)
        {
            case UIChallenges.UIChallengeState.Current:
                // A shade lower than the rest: the tile looks pressed in, waiting.
                front.Color = currentColor;
                front.Size = new Vec2(CellSize, CellSize * 0.95f);
                // The face shrinks from 160 to 152 while its centre moves from -6 to -2, so the
                // bottom edge stays at 74 and only the top edge drops, by 8.
                front.Position = new Vec2(0, -Lift / 2 + CellSize * 0.025f);
                rim.Active = true;
                rim.Color = frontColor.WithAlpha(0.45f);
                text.Color = inkColor;
                break;
            case UIChallenges.UIChallengeState.NotActive:
                front.Color = notActiveColor;
                front.Size = new Vec2(CellSize, CellSize);
                front.Position = new Vec2(0, -Lift / 2);
                bg.Color = Rgba.FromHex("#BFC3CF");
                lockIcon.Active = true;
                text.Color = Rgba.FromHex("#9AA0B2");
                break;
            default:
                front.Color = frontColor;
                front.Size = new Vec2(CellSize, CellSize);
                front.Position = new Vec2(0, -Lift / 2);
                tick.Active = true;
                text.Color = Rgba.White;
                break;
        }
        if (IsUnavailable)
        {
            front.Color = Rgba.FromHex("#ECEDF1");
            bg.Color = Rgba.FromHex("#D3D6DE");
            text.Color = Rgba.FromHex("#B9BDC9");
            tick.Active = false;
            lockIcon.Active = false;
            rim.Active = false;
        }
        // Read after the unavailable block, which may have hidden the lock: the number moves up
        // and shrinks only when a lock really shows below it.
        text.Position = new Vec2(0, lockIcon.Active ? -22 : -4);
        text.FontSize = lockIcon.Active ? 52 : 70;
    }

    public override void Update(float deltaTime)
    {
        if (!rim.Active) return;
        breath += deltaTime;
        // The scale swings between 0.955 and 1.045, about once every two seconds. Even at its
        // smallest the 178 unit rim is 170 wide, so it still shows around the 160 unit face.
        float s = 1f + 0.045f * MathF.Sin(breath * 3.2f);
        rim.Scale = new Vec2(s, s);
    }

    private static Node LockIcon(float size, Rgba color)
    {
        var icon = new Node("Lock") { Size = new Vec2(size, size) };
        icon.Add(new ShapeNode("Shackle") { Kind = ShapeKind.Ring, Size = new Vec2(size * 0.62f, size * 0.62f), Color = color, Position = new Vec2(0, -size * 0.22f) });
        icon.Add(new ShapeNode("Body") { Kind = ShapeKind.RoundedRect, Size = new Vec2(size * 0.82f, size * 0.58f), CornerRadius = size * 0.12f, Color = color, Position = new Vec2(0, size * 0.16f) });
        return icon;
    }
}
