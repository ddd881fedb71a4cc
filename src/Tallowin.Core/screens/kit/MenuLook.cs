using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Screens.Kit;

/// <summary>What the menu windows share: the paper backdrop, the round top buttons, the mode names.</summary>
public static class MenuLook
{
    public static readonly Rgba Paper = Rgba.FromHex("#F6F1E9");
    public static readonly Rgba Purple = Rgba.FromHex("#8E7CE8");
    public static readonly Rgba Neutral = Rgba.FromHex("#8A90A6");

    /// <summary>A window-filling backdrop with a few soft circles; it keeps presses off the board beneath.</summary>
    public static ShapeNode Backdrop()
    {
        var paper = new ShapeNode("Backdrop")
        {
            Kind = ShapeKind.Rect,
            FillsCanvas = 1f,
            Color = Paper,
            BlocksPointer = true,
        };
        (Rgba color, float d, Vec2 at)[] spots =
        {
            (PopupKit.Gold.WithAlpha(0.22f), 560, new Vec2(-440, -830)),
            (PopupKit.Blue.WithAlpha(0.10f), 380, new Vec2(500, -330)),
            (PopupKit.Coral.WithAlpha(0.10f), 480, new Vec2(-500, 620)),
            (PopupKit.Green.WithAlpha(0.13f), 340, new Vec2(450, 900)),
        };
        foreach (var (color, d, at) in spots)
            paper.Add(new ShapeNode("Spot") { Kind = ShapeKind.Circle, Size = new Vec2(d, d), Color = color, Position = at });
        return paper;
    }

    /// <summary>
    /// The back button in the top-left corner and the centred title of a full-screen window, in the
    /// same place on every such window. Returns the back button.
    /// </summary>
    public static ButtonNode AddBackAndTitle(Node window, string backName, string titleKey, Action onBack)
    {
        var back = window.Add(RoundButton(backName));
        back.Anchor = new Vec2(0, 0);
        back.Position = new Vec2(95, 105);
        back.Add(MenuIcons.BackArrow(60, PopupKit.Muted));
        back.Click += onBack;
        window.Add(new LabelNode(titleKey, "", 74) { Color = PopupKit.Ink, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 105), Size = new Vec2(640, 100), ShrinkToFit = true });
        return back;
    }

    /// <summary>A white round button for the corners of a window.</summary>
    public static ButtonNode RoundButton(string name, float size = 110f) => new(name)
    {
        Kind = ShapeKind.Circle,
        Size = new Vec2(size, size),
        NormalColor = Rgba.White,
        DisabledColor = PopupKit.DisabledButton,
        ShadowOffset = 6,
    };

    /// <summary>The text key of a mode's name.</summary>
    public static string ModeTitleKey(GameMode mode) => RunRulesTable.For(mode).TitleKey;

    /// <summary>A row-wide light button with a text on the left.</summary>
    public static ButtonNode Row(string name, string labelName, float width, float height = 130f)
    {
        var row = new ButtonNode(name)
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(width, height),
            CornerRadius = 36,
            NormalColor = PopupKit.Panel,
        };
        row.Add(new LabelNode(labelName, "", 50)
        {
            Color = PopupKit.Ink,
            Align = TextAlign.Left,
            Size = new Vec2(width * 0.55f, 70),
            ShrinkToFit = true,
            Position = new Vec2(-width / 2 + 40 + width * 0.275f, 0),
        });
        return row;
    }

    /// <summary>A light pill whose blue text reads as a link.</summary>
    public static ButtonNode Link(string name, string labelName, float width, float height = 104f)
    {
        var link = new ButtonNode(name)
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(width, height),
            CornerRadius = height / 2,
            NormalColor = PopupKit.Panel,
        };
        link.Add(new LabelNode(labelName, "", 40)
        {
            Color = PopupKit.Blue,
            Size = new Vec2(width - 60, 56),
            ShrinkToFit = true,
        });
        return link;
    }
}
