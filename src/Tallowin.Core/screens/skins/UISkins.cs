using Tallowin.Features.Skins;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Skins;

/// <summary>
/// The skins screen: a scrolling sheet with a cell for every skin in container order. Choosing a
/// cell makes its skin current for the whole game at once; leaving redraws the board.
/// </summary>
public sealed class UISkins : UIWindow, IDeclaredScreen
{
    /// <summary>A window of its own state; back returns whence it came, to the board when that was the pause popup.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UISkins), ScreenLayer.Window, State.SkinsShop,
        Back: static ui => ui.ChangeToPrevState(), StepBack: static ui => ui.StepBackFromSkins());

    public override ScreenDeclaration Declaration => Screen;

    public const float HeaderHeight = 230f;
    public const float SheetPadding = 36f;
    public const float ColumnPitch = UISkinCell.Width + 34f;
    public const float RowPitch = UISkinCell.Height + 34f;
    /// <summary>A press that travels further than this scrolls instead of clicking.</summary>
    public const float DragThreshold = 18f;
    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public const float WheelStep = 170f;
    /// <summary>A second press this soon after a choice is a double click: it is dropped.</summary>
    public const float ChoiceGuard = 0.35f;
    private const float Smoothing = 14f;
    private const float FlingTime = 0.22f;

    private readonly Engine engine;
    private readonly RunSession game;
    private readonly SkinsManager skins;
    private readonly SoundManager sound;
    private readonly GameAnalytics analytics;
    private readonly GameServicesIntegration? gameServices;
    private readonly LangManager lang;
    private readonly UIController uiController;
    private readonly Node viewport;
    private readonly Node sheet;
    private readonly List<UISkinCell> cells = new();
    private readonly Action<Vec2> onPointerDown;
    private readonly Action<float> onWheel;

    private float offset, target, velocity;
    private bool tracking, dragged;
    private float dragStartY, dragStartOffset;
    private double lastChoice = double.NegativeInfinity;

    public UISkins(Engine engine, UIController uiController, RunSession game, SoundManager sound, GameAnalytics analytics,
        GameServicesIntegration? gameServices) : base("Skins")
    {
        this.engine = engine;
        this.uiController = uiController;
        this.game = game;
        skins = game.Profile.Skins;
        this.sound = sound;
        this.analytics = analytics;
        this.gameServices = gameServices;
        lang = uiController.Lang;
        onPointerDown = Input_AnyPointerDown;
        onWheel = Input_Wheel;

        Add(MenuLook.Backdrop());
        viewport = Add(new Node("Viewport") { Size = Size });
        // As wide as the widest canvas: a landscape window shows the paper to its edges.
        viewport.Clip = new Rect(-Engine.CanvasWidth * 2.5f, HeaderHeight - Engine.CanvasHeight / 2, Engine.CanvasWidth * 5, Engine.CanvasHeight - HeaderHeight);
        sheet = viewport.Add(new Node("Content") { Anchor = new Vec2(0.5f, 0), Size = new Vec2(Engine.CanvasWidth, 10) });
        for (int i = 0; i < skins.Count; i++)
        {
            var cell = sheet.Add(new UISkinCell(this, skins.GetSkinByIndex(i)));
            int row = i / 2, column = i % 2;
            cell.Position = new Vec2((column - 0.5f) * ColumnPitch, SheetPadding + UISkinCell.Height / 2 + row * RowPitch);
            cells.Add(cell);
        }
        SheetHeight = SheetPadding * 2 + ((skins.Count + 1) / 2) * RowPitch - (RowPitch - UISkinCell.Height);
        sheet.Size = new Vec2(Engine.CanvasWidth, SheetHeight);

        // The header sits over the sheet and takes the presses that land on cells scrolled beneath it.
        var header = Add(new ShapeNode("Header") { Kind = ShapeKind.Rect, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, HeaderHeight / 2), Size = new Vec2(Engine.CanvasWidth * 5, HeaderHeight), Color = MenuLook.Paper, BlocksPointer = true, ShadowOffset = 4 });
        BackButton = MenuLook.AddBackAndTitle(this, "BackButton", "STextSkins", ClickBack);
        Header = header;
        ApplyOffset();
    }

    public ButtonNode BackButton { get; }
    public ShapeNode Header { get; }
    public IReadOnlyList<UISkinCell> Cells => cells;
    public float SheetHeight { get; }
    public float ViewportHeight => Engine.CanvasHeight - HeaderHeight;
    public float MaxOffset => MathF.Max(0f, SheetHeight - ViewportHeight);
    /// <summary>How far the sheet is scrolled, in canvas units from its top.</summary>
    public float ScrollOffset => offset;
    public float ScrollTarget => target;

    public int CurrentSkinId => skins.CurrentSkinId;
    public bool IsNewSkin(int id) => skins.IsNewSkin(id);

    public UISkinCell Cell(int skinId)
    {
        foreach (var c in cells)
            if (c.SkinId == skinId) return c;
        throw new ArgumentOutOfRangeException(nameof(skinId), skinId, "No cell shows this skin.");
    }

    protected override void OnActivated()
    {
        skins.BeginChoosing();
        RefreshCells();
        ScrollToCurrent();
        engine.Input.AnyPointerDown += onPointerDown;
        engine.Input.Wheel += onWheel;
    }

    protected override void OnDeactivated()
    {
        engine.Input.AnyPointerDown -= onPointerDown;
        engine.Input.Wheel -= onWheel;
        tracking = false;
        // Trying skins on is one change at most: what counts is the skin the screen is left with.
        skins.EndChoosing();
        // The board is drawn afresh in whatever skin is current now.
        game.Refresh();
    }

    /// <summary>The cell of the current skin, in the middle of the view when it can be.</summary>
    public void ScrollToCurrent()
    {
        int currentId = skins.CurrentSkin.Id, index = 0;
        for (int i = 0; i < cells.Count; i++)
            if (cells[i].SkinId == currentId) { index = i; break; }
        float cellY = cells[index].Position.y;
        offset = target = Math.Clamp(cellY - ViewportHeight / 2, 0f, MaxOffset);
        velocity = 0f;
        ApplyOffset();
    }

    /// <summary>Scrolls the sheet by the given canvas units (positive shows what lies further down).</summary>
    public void ScrollBy(float amount) => target = Math.Clamp(target + amount, 0f, MaxOffset);

    /// <summary>Makes the cell's skin current.</summary>
    public void OnSelectSkin(UISkinCell cell)
    {
        if (dragged) return;
        var now = engine.Clock.RealTime;
        if (now - lastChoice < ChoiceGuard) return;
        if (cell.SkinId == skins.CurrentSkinId)
        {
            OnAlreadySelectedSkin(cell);
            return;
        }
        lastChoice = now;
        skins.CurrentSkinId = cell.SkinId;
        gameServices?.ReportAchievement(GameServicesIntegration.ACHIEVEMENT_SKIN);
        analytics.TrackUseSkin(cell.Skin.Name);
        for (int i = 0; i < cells.Count; i++) cells[i].RefreshButtons();
        sound.PlaySound(SoundManager.UIClick);
    }

    /// <summary>The mark of the skin already chosen: a refusal, and nothing changes.</summary>
    public void OnAlreadySelectedSkin(UISkinCell cell)
    {
        if (dragged) return;
        if (engine.Clock.RealTime - lastChoice < ChoiceGuard) return;
        sound.PlaySound(SoundManager.UINegativeClick);
    }

    private void RefreshCells()
    {
        string selected = lang.Get("Selected").ToUpperInvariant();
        string use = lang.Get("Use").ToUpperInvariant();
        string fresh = lang.Get("NewSkin").ToUpperInvariant();
        for (int i = 0; i < cells.Count; i++)
            cells[i].Set(lang.Get("Skin" + cells[i].Skin.Name), selected, use, fresh);
    }

    private void ClickBack()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.ChangeToPrevState();
    }

    private void Input_AnyPointerDown(Vec2 at)
    {
        dragged = false;
        tracking = at.y > HeaderHeight;
        dragStartY = at.y;
        dragStartOffset = offset;
        velocity = 0f;
    }

    private void Input_Wheel(float notches) => ScrollBy(-notches * WheelStep);

    public override void Update(float deltaTime)
    {
        var input = engine.Input;
        if (tracking && input.IsDown)
        {
            float dy = input.Position.y - dragStartY;
            if (!dragged && MathF.Abs(dy) > DragThreshold) dragged = true;
            if (dragged)
            {
                float next = Math.Clamp(dragStartOffset - dy, 0f, MaxOffset);
                if (deltaTime > 0f) velocity = (next - offset) / deltaTime;
                offset = target = next;
                ApplyOffset();
            }
            return;
        }
        if (tracking)
        {
            // Let go: the sheet runs on a little in the direction it was moving.
            tracking = false;
            if (dragged) target = Math.Clamp(offset + velocity * FlingTime, 0f, MaxOffset);
        }
        if (offset == target) return;
        float k = 1f - MathF.Exp(-Smoothing * deltaTime);
        offset += (target - offset) * k;
        if (MathF.Abs(target - offset) < 0.5f) offset = target;
        ApplyOffset();
    }

    private void ApplyOffset() => sheet.Position = new Vec2(0, HeaderHeight - offset);
}
