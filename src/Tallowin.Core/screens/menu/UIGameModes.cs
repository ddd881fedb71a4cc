using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Menu;

/// <summary>The mode picker: a cell for every mode but the challenges, and a way back.</summary>
public sealed class UIGameModes : UIWindow, IDeclaredScreen
{
    /// <summary>A window of its own state; back returns whence it came.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIGameModes), ScreenLayer.Window, State.GameModes, Back: static ui => ui.ChangeToPrevState())
    {
        FromSide = true,
    };

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>The cells' titles, and their descriptions, each share one size down the column.</summary>
    public TextSizeGroup TitleSizes { get; } = new();
    public TextSizeGroup DescriptionSizes { get; } = new();

    /// <summary>The modes with cells, in the order shown.</summary>
    public static readonly GameMode[] Modes = PickerModes();

    private static GameMode[] PickerModes()
    {
        var rows = RunRulesTable.PickerModes;
        var modes = new GameMode[rows.Count];
        for (int i = 0; i < modes.Length; i++) modes[i] = rows[i].Mode;
        return modes;
    }

    // A cell that opens a group of its own: a gap above it (and, on a wide canvas, the second column begins).
    private static bool StartsGroup(int i) => i > 0 && RunRulesTable.For(Modes[i]).PickerGroup != RunRulesTable.For(Modes[i - 1]).PickerGroup;

    private static bool InFirstGroup(int i) => RunRulesTable.For(Modes[i]).PickerGroup == RunRulesTable.For(Modes[0]).PickerGroup;

    private const float FirstCellY = 300f;
    private const float CellStep = 205f;
    private const float GroupGap = 40f;

    private readonly RunSession game;
    private readonly UIController uiController;
    private readonly SoundManager sound;
    private readonly ModeLauncher launcher;
    private readonly List<UIGameModeCell> cells = new();

    public UIGameModes(MenuContext context) : base("GameModes")
    {
        game = context.Session;
        uiController = context.UI;
        sound = context.Sound;
        launcher = context.Launcher;

        Add(MenuLook.Backdrop());
        BackButton = MenuLook.AddBackAndTitle(this, "BackButton", "STextGameModes", ClickBack);

        float y = FirstCellY;
        for (int i = 0; i < Modes.Length; i++)
        {
            // The board sizes, the timed runs and the move-limited runs stand in three groups.
            if (StartsGroup(i)) y += GroupGap;
            var cell = Add(new UIGameModeCell(this, game.Profile, Modes[i]) { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, y) });
            cells.Add(cell);
            y += CellStep;
        }
    }

    public ButtonNode BackButton { get; }
    public IReadOnlyList<UIGameModeCell> Cells => cells;

    /// <summary>A wide canvas has room for two columns of larger cells: the board sizes, and the runs with a limit.</summary>
    public override void FitCanvas(Vec2 canvas)
    {
        base.FitCanvas(canvas);
        bool wide = CanvasShape.IsLandscape(canvas);
        const float columnGap = 80f;
        float k = wide ? Math.Clamp((canvas.x - 200f) / (2f * UIGameModeCell.Width + columnGap), 0.8f, 1.3f) : 1f;
        float y = FirstCellY, column = (UIGameModeCell.Width * k + columnGap) / 2f;
        for (int i = 0; i < cells.Count; i++)
        {
            if (wide && StartsGroup(i) && InFirstGroup(i - 1)) y = FirstCellY;
            else if (StartsGroup(i)) y += GroupGap * k;
            float x = !wide ? 0f : InFirstGroup(i) ? -column : column;
            cells[i].Position = new Vec2(x, y + (k - 1f) * UIGameModeCell.Height / 2f);
            cells[i].Scale = new Vec2(k, k);
            y += CellStep * k;
        }
    }

    public UIGameModeCell Cell(GameMode mode)
    {
        foreach (var c in cells)
            if (c.Mode == mode) return c;
        throw new ArgumentOutOfRangeException(nameof(mode), mode, "The mode picker has no cell for this mode.");
    }

    public void SelectGameMode(UIGameModeCell cell)
    {
        sound.PlaySound(SoundManager.UIClick);
        launcher.StartMode(cell.Mode);
    }

    private void ClickBack()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.ChangeToPrevState();
    }
}
