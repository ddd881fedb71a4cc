using System.Globalization;
using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// The undo button of the gameplay screen: steps the board back one move while the run has steps
/// left, shows how many are left, and shows the refill countdown once they are spent. It is
/// disabled while there is no earlier board to go back to.
/// </summary>
public sealed class UIUndoButton : Node
{
    public const float ClickDebounce = 1.5f;
    public const int HintType = 4;
    private const float DimAlpha = 0.45f;

    private readonly Engine engine;
    private readonly PlayerProfile profile;
    private readonly Node body;
    private readonly ButtonNode button;
    private readonly Node icon;
    private readonly Node stepPanel;
    private readonly LabelNode countUndoStepText;
    private readonly Node timePanel;
    private readonly LabelNode timeValue;
    private readonly Node[] uiNodes;
    private readonly UndoBadge badge;
    private RunSession? game;
    private readonly LangManager lang;
    private double clickLastTime;

    public UIUndoButton(Engine engine, PlayerProfile profile, LangManager lang) : base("UndoPanel")
    {
        this.lang = lang;
        this.engine = engine;
        this.profile = profile;
        // Wide enough for the longest count ("3 в запасе") beside the arrow at a readable size.
        Size = new Vec2(300, 100);
        body = Add(new Node("Body"));
        button = body.Add(new ButtonNode("UndoButton")
        {
            Kind = ShapeKind.RoundedRect,
            Size = Size,
            CornerRadius = 50,
            ShadowOffset = 4,
            NormalColor = new Rgba(1, 1, 1, 0.18f),
            DisabledColor = new Rgba(0.5f, 0.5f, 0.5f, 0.25f),
        });
        button.Click += ClickUndoStep;

        icon = button.Add(new Node("Icon") { Position = new Vec2(-100, 0) });
        var arc = icon.Add(new LineNode("Arc") { Width = 7 });
        var head = icon.Add(new LineNode("Head") { Width = 7 });
        BuildArrow(arc.Points, head.Points);

        stepPanel = button.Add(new Node("StepPanel"));
        // The count sits right of the arrow with a clear gap; long texts ("3 в запасе") shrink into it.
        countUndoStepText = stepPanel.Add(new LabelNode("CountUndoStepText", "", 40)
        {
            Position = new Vec2(38, 2),
            Size = new Vec2(196, 60),
            ShrinkToFit = true,
        });
        timePanel = button.Add(new Node("TimePanel") { Active = false });
        timeValue = timePanel.Add(new LabelNode("TimeValue", "", 40)
        {
            Position = new Vec2(38, 2),
            Size = new Vec2(196, 60),
            ShrinkToFit = true,
        });
        uiNodes = new Node[] { arc, head, countUndoStepText, timeValue };
        badge = new UndoBadge(stepPanel, countUndoStepText, timePanel, timeValue, lang);
        lang.Language.Bind(this, LangManager_OnChangeLanguage);
    }

    /// <summary>The background the skin colours.</summary>
    public ButtonNode Button => button;

    /// <summary>The icon and texts, which take the skin's interface colour.</summary>
    public IReadOnlyList<Node> UINodes => uiNodes;

    public bool IsShown => body.ActiveInHierarchy;
    public bool Interactable => button.Interactable;
    public bool IsStepShown => stepPanel.Active;
    public bool IsTimeShown => timePanel.Active;
    public string StepText => countUndoStepText.Text;
    public string TimeText => timeValue.Text;

    /// <summary>The modes whose runs can be undone.</summary>
    public static bool IsShownInMode(GameMode mode) => RunRulesTable.For(mode).ShowsUndo;

    private bool IsShownInRun => game?.Rules.ShowsUndo ?? IsShownInMode(profile.CurrentGameMode);

    /// <summary>Joins the button to the run, once.</summary>
    public void Bind(RunSession session)
    {
        if (game != null) throw new InvalidOperationException("The undo button is already bound to a run.");
        game = session;
        if (ActiveInHierarchy) AttachRun();
    }

    /// <summary>Exactly a click on the button (the keyboard shortcut uses it).</summary>
    public void Press() => engine.Input.ClickByKey(button);

    public void ClickUndoStep()
    {
        if (game == null) return;
        var now = engine.Clock.Time;
        if (now - clickLastTime <= ClickDebounce) return;
        if (!CanStepBack()) return;
        clickLastTime = now;
        if (!game.GameGrid.RevertToPrevState()) return;
        profile.Undo.UseUndo();
        profile.CountMoves += 1;
        UpdateState();
    }

    // Besides steps and an earlier board: only in play (not under a popup) and never with a chain in
    // hand, whose dots the rebuild would take away.
    private bool CanStepBack()
    {
        if (game == null || profile.Undo.Count <= 0 || !HasEarlierBoard()) return false;
        return game.GetGameState().state == State.Play && game.GameGridInput.TakenItemsSize() == 0;
    }

    private bool HasEarlierBoard()
    {
        if (game == null || game.GameGrid.GridItems == null || game.IsGameOver) return false;
        var state = game.GetGameState().state;
        if (state is State.GameOver or State.NoMoreMoves) return false;
        return profile.SavedRuns.CountGridStates >= 2;
    }

    public void UpdateState()
    {
        body.Active = IsShownInRun;
        int count = profile.Undo.Count;
        bool enabled = count > 0 && HasEarlierBoard();
        button.Interactable = enabled;
        // Only the arrow dims: the count of undos left stays readable while none can be used.
        icon.Alpha = enabled ? 1f : DimAlpha;
        badge.Show(profile.Undo);
    }

    protected override void OnActivated()
    {
        if (game != null) AttachRun();
    }

    protected override void OnDeactivated()
    {
        if (game == null) return;
        game.GameGrid.OnChangeGridState -= UpdateState;
        game.GameGrid.OnNeedAnimPowerUpHint -= Grid_OnNeedAnimPowerUpHint;
        game.OnChangeGameState -= Session_OnChangeGameState;
        game.OnRestartGame -= UpdateState;
        game.OnReviveGame -= UpdateState;
        profile.Undo.OnUpdateTime -= UpdateState;
        profile.Undo.OnUpdateCount -= UndoManager_OnUpdateCount;
    }

    private void AttachRun()
    {
        game!.GameGrid.OnChangeGridState += UpdateState;
        game.GameGrid.OnNeedAnimPowerUpHint += Grid_OnNeedAnimPowerUpHint;
        game.OnChangeGameState += Session_OnChangeGameState;
        game.OnRestartGame += UpdateState;
        game.OnReviveGame += UpdateState;
        profile.Undo.OnUpdateTime += UpdateState;
        profile.Undo.OnUpdateCount += UndoManager_OnUpdateCount;
        UpdateState();
    }

    private void Session_OnChangeGameState(StateEntity now, StateEntity previous) => UpdateState();

    private void UndoManager_OnUpdateCount(int count) => UpdateState();

    private void LangManager_OnChangeLanguage(LangCode language)
    {
        badge.Forget();
        if (game != null) UpdateState();
    }

    private void Grid_OnNeedAnimPowerUpHint(int type)
    {
        if (type != HintType || !stepPanel.Active || !button.Interactable || !body.Active) return;
        engine.Tweens.Nudge(button, 1.15f, 0.3f);
    }

    // A three-quarter circle turning back on itself, with the arrow head at its start.
    private static void BuildArrow(PointList arc, PointList head)
    {
        const float radius = 20f;
        const int steps = 18;
        float from = -150f * MathF.PI / 180f, to = 135f * MathF.PI / 180f;
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            arc.Add(new Vec2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        var start = arc[0];
        var dir = new Vec2(MathF.Sin(from), -MathF.Cos(from));
        var tip = start + dir * 6f;
        head.Add(tip - Rotate(dir, 0.65f) * 15f);
        head.Add(tip);
        head.Add(tip - Rotate(dir, -0.65f) * 15f);
    }

    private static Vec2 Rotate(Vec2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vec2(v.x * c - v.y * s, v.x * s + v.y * c);
    }
}
