using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>
/// The board played by keys. A focus ring sits on one cell; the arrows move it, confirm puts the
/// pointer down on the focused dot, the arrows then slide the held pointer to a neighbour, and
/// confirm again lets go. Every step goes through the pointer's own path, so the chain rules
/// (equal neighbours, backtracking, loops, power-ups armed for a dot) are exactly the mouse's.
/// </summary>
public sealed class BoardKeys
{
    private const float PulsePeriod = 1.2f;

    private readonly Engine engine;
    private readonly Grid grid;
    private readonly ShapeNode ring;
    private readonly ShapeNode halo;
    private IntVector2 focus;
    private bool chainByKeys;
    private float phase;
    private float pendingPhase;

    public BoardKeys(Engine engine, Grid grid)
    {
        this.engine = engine;
        this.grid = grid;
        ring = grid.Add(new ShapeNode("KeyFocusRing") { Kind = ShapeKind.Ring, CornerRadius = 0.2f, Active = false });
        halo = ring.Add(new ShapeNode("KeyFocusHalo") { Kind = ShapeKind.Ring, CornerRadius = 0.08f, Color = FocusColors.Halo });
        focus = new IntVector2(-1, -1);
        engine.CanvasChanged += OnCanvasChanged;
    }

    // The board moved under a chain held by the keys: the held pointer follows its dot, so the
    // chain's line ends there and not where the dot stood before.
    private void OnCanvasChanged(Vec2 canvas)
    {
        if (chainByKeys && engine.Input.IsDown) engine.Input.PointerMoveByKey(WorldOf(focus));
    }

    /// <summary>The skin's backdrop behind the board, which the ring's colour stands out from.</summary>
    public Func<Rgba>? Backdrop { get; set; }

    /// <summary>The focused cell (the middle of the board until the keys move it).</summary>
    public IntVector2 Focus
    {
        get
        {
            EnsureFocus();
            return focus;
        }
    }

    /// <summary>A chain is being drawn by keys: the pointer is held down on its last dot.</summary>
    public bool ChainByKeys => chainByKeys && engine.Input.IsDown;

    /// <summary>Set while the keys steer the screen's buttons instead: the board's ring steps aside.</summary>
    public bool Suppressed { get; set; }

    /// <summary>The board can take keys: it is shown, takes touches, and nothing lies over the focused dot.</summary>
    public bool TakesKeys
    {
        get
        {
            if (ChainByKeys) return true;
            if (!grid.ActiveInHierarchy || grid.GridItems == null || !(grid.Host?.AcceptsTouches ?? false)) return false;
            EnsureFocus();
            // Dots may be falling through the cell; anything else there (a dimmer) means a popup is over the board.
            var hit = engine.Input.HitTopmost(engine.Root, WorldOf(focus));
            return hit == null || hit is GridItem { Grid: var owner } && owner == grid;
        }
    }

    /// <summary>One steering key; false when the board does not take it (then the buttons may).</summary>
    public bool Handle(NavKey key)
    {
        EndChainIfGone();
        if (key == NavKey.Back)
        {
            if (!ChainByKeys) return false;
            Drop();
            return true;
        }
        if (!TakesKeys) return false;
        phase = 0f;
        switch (key)
        {
            case NavKey.Up: Step(0, 1); return true;
            case NavKey.Down: Step(0, -1); return true;
            case NavKey.Left: Step(-1, 0); return true;
            case NavKey.Right: Step(1, 0); return true;
            case NavKey.Confirm:
                if (ChainByKeys) Release();
                else Press();
                return true;
            case NavKey.Erase:
                if (!ChainByKeys) return false;
                var taken = grid.Input.TakenItems;
                if (taken.Count < 2) Drop();
                else SlideTo(taken[^2].GridPositionIntVector2);
                return true;
            default:
                return false;
        }
    }

    private void Press()
    {
        var at = WorldOf(focus);
        engine.Input.PointerDownByKey(at);
        // A dot that started no chain (an armed power-up took it, or it cannot match): the press is a tap.
        if (grid.Input.TakenItemsSize() == 0) engine.Input.PointerUpByKey(at);
        else chainByKeys = true;
    }

    private void Release()
    {
        chainByKeys = false;
        engine.Input.PointerUpByKey(WorldOf(focus));
    }

    /// <summary>Esc: the chain goes back on the board without a merge.</summary>
    private void Drop()
    {
        chainByKeys = false;
        grid.Input.CancelChain();
        engine.Input.PointerUpByKey(WorldOf(focus));
    }

    private void Step(int dx, int dy)
    {
        var size = grid.SizeGrid;
        var to = new IntVector2(focus.x + dx, focus.y + dy);
        if (to.x < 0 || to.y < 0 || to.x >= size.x || to.y >= size.y) return;
        if (!ChainByKeys) { focus = to; Place(); return; }
        SlideTo(to);
    }

    // The held pointer slides onto the cell; where the chain did not follow, it slides back.
    private void SlideTo(IntVector2 to)
    {
        engine.Input.PointerMoveByKey(WorldOf(to));
        var last = grid.Input.LastTakenItemOrNull();
        if (last == null)
        {
            // The move closed a loop: it merged at once onto its first dot.
            focus = to;
            Release();
        }
        else if (last.GridPositionIntVector2 == to) focus = to;
        else engine.Input.PointerMoveByKey(WorldOf(focus));
        Place();
    }

    private void EndChainIfGone()
    {
        if (!chainByKeys) return;
        // The mouse took over, or the board was replaced under the chain.
        if (!engine.Input.IsDown) { chainByKeys = false; return; }
        if (grid.Input.TakenItemsSize() == 0) Release();
    }

    private void EnsureFocus()
    {
        var size = grid.SizeGrid;
        if (focus.x >= 0 && focus.y >= 0 && focus.x < size.x && focus.y < size.y) return;
        focus = new IntVector2(Math.Max(size.x - 1, 0) / 2, Math.Max(size.y - 1, 0) / 2);
    }

    private Vec2 WorldOf(IntVector2 cell) => grid.DotsGroup.WorldTransform.Apply(grid.CellPosition(cell.x, cell.y));

    /// <summary>Once a frame: the ring shows while the keys are in use and the board takes them, and breathes.</summary>
    public void Update(float deltaTime)
    {
        // The breathing is slow decorative motion, stepped on ambient frames; the ring still moves
        // with the focus every frame.
        pendingPhase += deltaTime;
        if (engine.Clock.IsAmbientFrame)
        {
            phase = (phase + pendingPhase / PulsePeriod) % 1f;
            pendingPhase = 0f;
        }
        Place();
    }

    private void Place()
    {
        EndChainIfGone();
        bool show = engine.Input.KeysInUse && !Suppressed && TakesKeys;
        if (ring.Active != show)
        {
            ring.Active = show;
            if (show) ring.BringToFront();
        }
        if (!show) return;
        float pulse = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        float d = GridItem.Diameter * (ChainByKeys ? 1.16f : 1.24f) + 0.12f * pulse;
        ring.Position = grid.CellPosition(focus.x, focus.y);
        ring.Size = new Vec2(d, d);
        var line = FocusColors.On(Backdrop?.Invoke() ?? Rgba.White);
        ring.Color = line;
        halo.Color = line == FocusColors.Ink ? FocusColors.Halo : FocusColors.Ink;
        ring.Alpha = 0.8f + 0.2f * pulse;
        float inner = d - 2f * ring.CornerRadius + 0.02f;
        halo.Size = new Vec2(inner, inner);
    }
}
