using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>
/// One dot: a number (0 = an empty, hidden dot), maybe a star, maybe a letter of the daily word.
/// Its node is positioned in board units; the dot's own round touch area drives the chain.
/// </summary>
public sealed class GridItem : TouchArea
{
    /// <summary>Diameter of a dot in board units (the cell pitch is 3).</summary>
    public const float Diameter = 2.4f;
    /// <summary>Wider than the dot, far short of the diagonal gap, so diagonal drags never hit a neighbour.</summary>
    public const float TouchRadius = 1.35f;

    private readonly Node container;
    private readonly DotFace face;
    private readonly ShapeNode starOutline;
    private readonly ShapeNode starMarker;
    private readonly ShapeNode notAvailableMarker;
    private readonly ShapeNode letterBadge;
    private readonly LabelNode letterText;
    private readonly Grid owner;
    private IDotLook look;
    private DotStyle? style;

    private bool _drag;
    private bool isAvailableToMatch = true;
    private bool isAvailableToX2PowerUp = true;
    private bool _star;
    private long number;
    private char letter = '-';
    // While merged dots are still flying in, the face keeps showing what it showed before.
    private bool faceHeld;
    private long shownNumber;

    /// <summary>The word quest's coral and a warm white: the letter tile looks the same in every skin.</summary>
    public static readonly Rgba LetterColor = new(230 / 255f, 79 / 255f, 98 / 255f, 1f);
    public static readonly Rgba LetterBadgeColor = new(1f, 0.98f, 0.94f, 1f);
    /// <summary>The letter tile's side and its centre's distance along each axis from the dot's centre, per diameter.</summary>
    public const float LetterBadgeSize = 0.44f, LetterBadgeOffset = 0.46f;

    public GridItem(Grid owner, IDotLook look) : base("GridItem")
    {
        this.owner = owner;
        this.look = look;
        Radius = TouchRadius;
        container = Add(new Node("Container"));
        face = container.Add(new DotFace(Diameter, yUp: true));
        // A letter rides on a small tile of its own at the dot's upper left rim (the star takes the
        // upper right), in the quest's colours whatever the skin: it reads on every dot, never passes
        // for a number and leaves the number in view, so a chain can still be planned.
        letterBadge = container.Add(new ShapeNode("LetterBadge")
        {
            Kind = ShapeKind.RoundedRect,
            Position = new Vec2(-LetterBadgeOffset * Diameter, LetterBadgeOffset * Diameter),
            Size = new Vec2(Diameter * LetterBadgeSize, Diameter * LetterBadgeSize),
            CornerRadius = Diameter * 0.11f,
            Color = LetterBadgeColor,
            ShadowOffset = 0.05f,
            Active = false,
        });
        letterBadge.Add(new ShapeNode("LetterRing")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(Diameter * (LetterBadgeSize - 0.04f), Diameter * (LetterBadgeSize - 0.04f)),
            CornerRadius = Diameter * 0.09f,
            Color = LetterColor,
        });
        letterBadge.Add(new ShapeNode("LetterFace")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(Diameter * (LetterBadgeSize - 0.08f), Diameter * (LetterBadgeSize - 0.08f)),
            CornerRadius = Diameter * 0.07f,
            Color = LetterBadgeColor,
        });
        letterText = letterBadge.Add(new LabelNode("Letter", "", Diameter * 0.42f)
        {
            Color = LetterColor,
            Size = new Vec2(Diameter * (LetterBadgeSize - 0.1f), Diameter * (LetterBadgeSize - 0.1f)),
            ShrinkToFit = true,
        });
        starOutline = container.Add(new ShapeNode("StarOutline") { Kind = ShapeKind.Star, ShadowOffset = 0.05f });
        starMarker = starOutline.Add(new ShapeNode("Star") { Kind = ShapeKind.Star, Scale = new Vec2(0.78f, 0.78f) });
        starOutline.Active = false;
        notAvailableMarker = container.Add(new ShapeNode("NotAvailable")
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(Diameter, Diameter),
            Color = new Rgba(0.08f, 0.08f, 0.12f, 0.55f),
            Active = false,
        });
        ApplyStyle(look.Style);
        container.Active = false;
        Enabled = false;
        PointerDown += _ => GridItemMouseDown();
        PointerEnter += _ => GridItemMouseEnter();
        PointerUp += _ => OnMouseUp();
    }

    /// <summary>Builds the dot's face and star from the skin's dot style.</summary>
    private void ApplyStyle(DotStyle newStyle)
    {
        if (ReferenceEquals(style, newStyle)) return;
        style = newStyle;
        face.ApplyStyle(newStyle, shadowScale: 0.25f);
        var star = newStyle.Star;
        starOutline.Position = new Vec2(star.OffsetX * Diameter, -star.OffsetY * Diameter);
        starOutline.Size = new Vec2(star.Scale * Diameter, star.Scale * Diameter);
        starOutline.Color = star.Outline;
        starMarker.Size = starOutline.Size;
        starMarker.Color = star.Color;
    }

    public Grid? Grid { get; set; }
    public IGridInputEvents? GridInputEvents { get; set; }

    public Tween? FadeFromSpawnSequence { get; set; }

    // A dot drops in and falls on every move; the steps its sequences call are made once per dot.
    internal Action? ShowAction, MatchableAction;
    internal Action Show => ShowAction ??= () => Active = true;
    internal Action MakeMatchable => MatchableAction ??= () => IsAvailableToMatch = true;
    public Tween? FadeToSequence { get; set; }
    public Tween? TakeItemSequence { get; set; }

    public bool Drag => _drag;
    public bool IsShuffle { get; set; }
    public IntVector2 GridPositionIntVector2 { get; set; }
    public Node StarMarker => starOutline;
    public LabelNode NumberText => face.NumberText;
    public ShapeNode LetterBadge => letterBadge;
    public LabelNode LetterText => letterText;

    public long Number
    {
        get => number;
        set
        {
            number = value;
            if (value != 0)
            {
                container.Active = true;
                Enabled = true;
                if (!faceHeld) ShowNumber(value);
            }
            else
            {
                container.Active = false;
                Enabled = false;
            }
        }
    }

    public bool Star
    {
        get => _star;
        set { _star = value; starOutline.Active = value; }
    }

    public char Letter
    {
        get => letter;
        set
        {
            if (letter == value) return;
            letter = value;
            bool has = value != '-';
            if (has) letterText.Text = value.ToString();
            letterBadge.Active = has;
        }
    }

    public bool IsAvailableToMatch
    {
        get => isAvailableToMatch;
        set => isAvailableToMatch = (owner.Host?.IsGuided ?? false) || value;
    }

    public bool IsAvailableToX2PowerUp => isAvailableToX2PowerUp;

    public void SetAvailableToX2PowerUp(bool isAvailable)
    {
        isAvailableToX2PowerUp = isAvailable;
        notAvailableMarker.Active = !isAvailable;
    }

    /// <summary>The skin changed: rebuild colours from the new look on the next number set.</summary>
    public void SetLook(IDotLook newLook)
    {
        look = newLook;
        ApplyStyle(newLook.Style);
        if (shownNumber != 0) UpdateCurrentTemplate();
    }

    public Rgba MainColor => look.MainColor(number == 0 ? 2 : number);

    public bool IsFaceHeld => faceHeld;

    /// <summary>Freezes the face at what it shows now, whatever the number becomes meanwhile.</summary>
    public void HoldFace() => faceHeld = number != 0;

    /// <summary>Lets the face catch up with the number.</summary>
    public void RevealFace()
    {
        if (!faceHeld) return;
        faceHeld = false;
        if (number == 0) return;
        ShowNumber(number);
    }

    private void ShowNumber(long value)
    {
        shownNumber = value;
        face.NumberText.Text = DotNumbers.Format(value);
        UpdateCurrentTemplate();
    }

    private void UpdateCurrentTemplate()
    {
        face.NumberText.Color = look.TextColor(shownNumber);
        for (int i = 0; i < face.LayerCount; i++) face.Layer(i).Color = look.LayerColor(shownNumber, i);
    }

    /// <summary>Counts the dot's trips through the pool, so a late animation can tell it is another dot now.</summary>
    public int Life { get; private set; }

    /// <summary>The dot reached a new highest number and glows when its merge lands.</summary>
    public bool GlowOnLanding { get; set; }

    public void ResetItem()
    {
        Life++;
        GlowOnLanding = false;
        faceHeld = false;
        Number = 0;
        Star = false;
        _drag = false;
    }

    public void KillFadeTweens()
    {
        FadeFromSpawnSequence?.Kill();
        FadeToSequence?.Kill();
    }

    public void OnItemDragStart() => _drag = true;

    public void OnMouseUp() => _drag = false;

    /// <summary>Clears the dragged mark without any event (the chain was resolved or backtracked).</summary>
    internal void ClearDrag() => _drag = false;

    /// <summary>A press on this dot now would start a chain.</summary>
    public bool AcceptsPress => GridInputEvents is { } input && Grid != null && input.TakesPressOn(this) && ActiveInHierarchy;

    public void GridItemMouseDown()
    {
        if (Grid != null) GridInputEvents?.Press(this);
    }

    public void GridItemMouseEnter()
    {
        if (Grid != null) GridInputEvents?.Enter(this);
    }

}
