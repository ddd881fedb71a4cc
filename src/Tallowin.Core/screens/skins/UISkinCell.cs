/*
 * Builds one card of the skins grid and keeps its buttons in step with the skin in use. The
 * constructor lays out the nodes and paints the preview dots once; the captions stay empty until
 * UISkins calls Set on activation, which ends in RefreshButtons. The cell holds no selection
 * state: it asks the window which skin is current or new, and passes clicks back to it.
 */
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Skins;

/// <summary>One skin in the skins screen: its name, its background, three dots in its look, and the choice.</summary>
public sealed class UISkinCell : ShapeNode
{
    /// <summary>
    /// UISkins adds 34 to Width and Height for its column and row pitch, 514 and 494, so a change
    /// here also moves the grid and its scroll range.
    /// </summary>
    public const float Width = 480f;
    public const float Height = 460f;
    public const float DotDiameter = 104f;
    private const float PreviewScaleX = 3.1f;
    private const float PreviewScaleY = 2.5f;
    private const float PreviewLift = 75f;
    /// <summary>
    /// The length sets the number of dots, and each index also picks an entry of previewPositions;
    /// a fourth number without a fourth position would throw in the constructor.
    /// </summary>
    private static readonly long[] PreviewNumbers = { 2, 4, 8 };

    // Two dots side by side and one beneath them, about the middle of the cell.
    private static readonly Vec2[] previewPositions = { new(-32, 6), new(32, 6), new(0, -34) };

    private readonly UISkins window;
    private readonly LabelNode title;
    private readonly ShapeNode content;
    private readonly DotPicture[] dots = new DotPicture[PreviewNumbers.Length];
    private readonly ShapeNode newStiker;
    private readonly LabelNode newText;
    private readonly ButtonNode selected;
    private readonly LabelNode selectedText;
    private readonly ButtonNode useBtn;
    private readonly LabelNode useText;

    /// <summary>
    /// UISkins creates its cells inside its own constructor, so the window is only stored here and
    /// first asked for state in RefreshButtons.
    /// </summary>
    public UISkinCell(UISkins window, Skin skin) : base("SkinCell" + skin.Id)
    {
        this.window = window;
        Skin = skin;
        Kind = ShapeKind.RoundedRect;
        Size = new Vec2(Width, Height);
        CornerRadius = 44;
        ShadowOffset = 10;
        Color = skin.BackgroundColor;

        title = Add(new LabelNode("Title", "", 50) { Position = new Vec2(0, -185), Size = new Vec2(Width - 150, 70), ShrinkToFit = true });
        content = Add(new ShapeNode("Content") { Kind = ShapeKind.RoundedRect, Size = new Vec2(Width - 60, 230), CornerRadius = 30, Color = Rgba.Clear });
        for (int i = 0; i < dots.Length; i++)
        {
            // Offsets within the content node: (-32, 6) becomes (-99.2, -90) and (0, -34) becomes
            // (0, 10), which keeps the dots above the buttons at y 165.
            var at = previewPositions[i];
            // The preview positions are laid out with y up; the canvas counts y down.
            dots[i] = content.Add(new DotPicture("PreviewDot", DotDiameter) { Position = new Vec2(at.x * PreviewScaleX, -at.y * PreviewScaleY - PreviewLift) });
        }

        newStiker = Add(new ShapeNode("NewStiker") { Kind = ShapeKind.RoundedRect, Size = new Vec2(120, 56), CornerRadius = 28, Color = PopupKit.Coral, Position = new Vec2(Width / 2 - 60, -Height / 2 + 24), ShadowOffset = 4, Rotation = 10f });
        newText = newStiker.Add(new LabelNode("Text", "", 34) { Color = Rgba.White, Size = new Vec2(104, 44), ShrinkToFit = true });

        // Shares its position and size with useBtn; RefreshButtons keeps just one of the two
        // active.
        selected = Add(new ButtonNode("Selected") { Kind = ShapeKind.RoundedRect, Size = new Vec2(360, 96), CornerRadius = 48, NormalColor = Rgba.White.WithAlpha(0.92f), Position = new Vec2(0, 165), ShadowOffset = 4 });
        selected.Add(MenuIcons.Tick(44, PopupKit.Green)).Position = new Vec2(-130, 0);
        selectedText = selected.Add(new LabelNode("Text", "", 40) { Color = PopupKit.Green, Position = new Vec2(26, 2), Size = new Vec2(250, 60), ShrinkToFit = true });
        selected.Click += () => window.OnAlreadySelectedSkin(this);

        useBtn = Add(new ButtonNode("UseButton") { Kind = ShapeKind.RoundedRect, Size = new Vec2(360, 96), CornerRadius = 48, NormalColor = PopupKit.Green, Position = new Vec2(0, 165), ShadowOffset = 6 });
        useText = useBtn.Add(new LabelNode("Text", "", 42) { Color = Rgba.White, Position = new Vec2(0, 2), Size = new Vec2(300, 60), ShrinkToFit = true });
        // The window drops the click after a drag or within ChoiceGuard of the last choice, so the
        // cell changes nothing itself.
        useBtn.Click += () => window.OnSelectSkin(this);

        for (int i = 0; i < dots.Length; i++) dots[i].UpdateValues(skin, PreviewNumbers[i]);
    }

    public Skin Skin { get; }
    public int SkinId => Skin.Id;
    public string Title => title.Text;
    public IReadOnlyList<DotPicture> PreviewDots => dots;
    public ButtonNode UseButton => useBtn;
    public ButtonNode SelectedMark => selected;
    public ShapeNode NewSticker => newStiker;

    /// <summary>The texts in the current language, and the buttons for the current skin.</summary>
    public void Set(string titleText, string selectedCaption, string useCaption, string newCaption)
    {
        title.Text = titleText;
        title.Color = Skin.UIShopTitleColor.ToRgba();
        selectedText.Text = selectedCaption;
        useText.Text = useCaption;
        newText.Text = newCaption;
        RefreshButtons();
    }

    /// <summary>
    /// Runs on each cell after a choice, since the cell that loses the selection must swap its
    /// button too.
    /// </summary>
    public void RefreshButtons()
    {
        bool current = window.CurrentSkinId == Skin.Id;
        selected.Active = current;
        useBtn.Active = !current;
        newStiker.Active = window.IsNewSkin(Skin.Id);
    }
}
