/*
 * Builds one tappable row of the mode picker and hands its click back to the owning UIGameModes,
 * which plays the sound and launches the mode. The constructor lays out the fixed parts once and
 * enters both text labels in the picker's shared size groups, so those groups must exist before a
 * cell is made. The best dot is read from the profile on activation, not at construction, so a
 * record set since then shows the next time the cell is activated.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Menu;

/// <summary>One mode in the mode picker: its icon, name and line of description, and its best dot.</summary>
public sealed class UIGameModeCell : ButtonNode
{
    /// <summary>
    /// The picker's FitCanvas reads both sizes to scale the cells, and its row step of 205 leaves a
    /// gap of 29 under a height of 176.
    /// </summary>
    public const float Width = 920f;
    public const float Height = 176f;

    private readonly UIGameModes uiGameModes;
    private readonly PlayerProfile profile;
    private readonly GameMode mode;
    private readonly Node bestCellPanel;
    private readonly DotPicture bestNumItem;

    public UIGameModeCell(UIGameModes uiGameModes, PlayerProfile profile, GameMode mode) : base("GameModeCell" + mode)
    {
        this.uiGameModes = uiGameModes;
        this.profile = profile;
        this.mode = mode;
        Kind = ShapeKind.RoundedRect;
        Size = new Vec2(Width, Height);
        CornerRadius = 48;
        NormalColor = Rgba.White;
        ShadowOffset = 8;

        var tile = Add(new ShapeNode("Icon")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(132, 132),
            CornerRadius = 38,
            Color = TileColor(mode),
            Position = new Vec2(-Width / 2 + 98, 0),
        });
        tile.Add(Icon(mode));

        var key = MenuLook.ModeTitleKey(mode);
        // Text runs from -260 to 290, between the icon tile, which ends at -296, and the best
        // panel, which starts at 295; widening one means moving the others.
        Add(uiGameModes.TitleSizes.Add(new LabelNode("SText" + key, "", 54) { Color = PopupKit.Ink, Align = TextAlign.Left, Position = new Vec2(15, -28), Size = new Vec2(550, 68), ShrinkToFit = true }));
        Add(uiGameModes.DescriptionSizes.Add(new LabelNode("SText" + key + "Desc", "", 34) { Color = PopupKit.Muted, Align = TextAlign.Left, Position = new Vec2(15, 36), Size = new Vec2(550, 46), ShrinkToFit = true }));

        bestCellPanel = Add(new Node("BestCellPanel") { Position = new Vec2(Width / 2 - 95, 0), Size = new Vec2(140, Height) });
        bestCellPanel.Add(new LabelNode("STextBest", "", 28) { Color = PopupKit.Muted, Position = new Vec2(0, -62), Size = new Vec2(136, 36), ShrinkToFit = true });
        bestNumItem = bestCellPanel.Add(new DotPicture("BestNumItem", 94) { Position = new Vec2(0, 16) });
        // Hidden until OnActivated finds a record above zero, so an unplayed mode shows no empty
        // dot.
        bestCellPanel.Active = false;

        Click += Select;
    }

    public GameMode Mode => mode;
    public Node BestCellPanel => bestCellPanel;
    public DotPicture BestNumItem => bestNumItem;

    public void Select() => uiGameModes.SelectGameMode(this);

    protected override void OnActivated()
    {
        long best = profile.GetBestCellNum(mode);
        bestCellPanel.Active = best > 0;
        if (best > 0) bestNumItem.UpdateValues(profile.Skins.DefaultSkin, best);
    }

    // Board runs are green, timed runs blue, limited runs coral; the picture says which.
    private static Rgba TileColor(GameMode mode)
    {
        var rules = RunRulesTable.For(mode);
        return rules.HasClock ? PopupKit.Blue : rules.HasMoveLimit ? PopupKit.Coral : PopupKit.Green;
    }

    /// <summary>
    /// Tests the clock before the move limit, as TileColor does; with the two orders kept alike,
    /// picture and colour agree even for a mode that has both.
    /// </summary>
    private static Node Icon(GameMode mode)
    {
        var rules = RunRulesTable.For(mode);
        if (rules.HasClock) return MenuIcons.Clock(86, Rgba.White);
        if (rules.HasMoveLimit) return MenuIcons.Chain(90, Rgba.White);
        // Smaller boards draw a little smaller: 84 for five across, 80 for four, 76 for three.
        return MenuIcons.MiniBoard(64 + 4 * rules.Columns, rules.Columns, Rgba.White);
    }
}
