/*
 * Counts idle time in Update and, once it reaches TimeToHelp during play, has Help search the grid
 * for an equal pair and start its pulse. Pointer events only set a flag, which the next Update
 * reads to end the pulse and restart the count. The pair list is shared: Search fills it,
 * StepPulse scales its dots and EndPulse restores them. Session and Grid must both be set before
 * hints can appear.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Tutorial;

/// <summary>After a while without a touch during a run, two equal neighbours pulse one after the other.</summary>
public sealed class HelpSystem : Node
{
    private readonly Engine engine;
    private readonly List<GridItem> movementGridItems = new();
    private float _deltaTimeToHelp;
    private bool touchedThisFrame;

    public HelpSystem(Engine engine) : base("HintSystem")
    {
        this.engine = engine;
        engine.Input.AnyPointerDown += _ => touchedThisFrame = true;
        engine.Input.AnyPointerUp += _ => touchedThisFrame = true;
    }

    public RunSession? Session { get; set; }
    public Grid? Grid { get; set; }

    /// <summary>Idle seconds before a hint.</summary>
    public float TimeToHelp { get; set; } = 5f;

    /// <summary>
    /// Passes the live list, which the next search clears and refills, so a listener that needs the
    /// pair later must copy it.
    /// </summary>
    public event Action<IReadOnlyList<GridItem>>? OnHint;

    protected override void OnActivated() => _deltaTimeToHelp = 0;
    protected override void OnDeactivated()
    {
        _deltaTimeToHelp = 0;
        EndPulse();
    }

    public override void Update(float deltaTime)
    {
        if (touchedThisFrame) EndPulse();
        StepPulse(deltaTime);
        if (touchedThisFrame || engine.Input.IsDown) _deltaTimeToHelp = 0;
        // Cleared ahead of the early returns, so a touch outside play is not carried into a later
        // frame.
        touchedThisFrame = false;
        if (Session == null || Grid == null) return;
        // Outside play the idle count is held, not reset; only a touch or deactivation restarts
        // it.
        if (Session.GetGameState().state != State.Play || !Grid.ActiveInHierarchy) return;
        if (_deltaTimeToHelp >= TimeToHelp)
        {
            // Reset even if no pair is found, so the next search waits a full interval.
            _deltaTimeToHelp = 0;
            Help();
        }
        _deltaTimeToHelp += deltaTime;
    }

    /// <summary>Searches for the first equal pair and pulses it at once.</summary>
    public void Help()
    {
        // Must precede Search, which empties the list and would leave half-pulsed dots at the
        // wrong scale.
        EndPulse();
        Search();
        if (movementGridItems.Count == 0) return;
        pulseTime = 0f;
        pulsing = true;
        OnHint?.Invoke(movementGridItems);
    }

    private const float PulseStagger = 0.5f;
    private const float PulseHalf = 0.3f;
    private const float PulsePeak = 1.2f;
    private float pulseTime;
    private bool pulsing;

    // Driven here rather than by tweens, so an idle board allocates nothing for its hints. It moves
    // on ambient frames only, like the other slow motion, so an idle board is drawn less often.
    private void StepPulse(float dt)
    {
        if (!pulsing) return;
        // Time runs on every frame though dots are scaled only on ambient ones, so skipped frames
        // don't slow the pulse.
        pulseTime += dt;
        if (!engine.Clock.IsAmbientFrame) return;
        bool running = false;
        for (int k = 0; k < movementGridItems.Count; k++)
        {
            var dot = movementGridItems[k];
            // The first dot pulses from 0 to 0.6 s, the second from 0.5 to 1.1 s.
            float t = pulseTime - k * PulseStagger;
            if (t < 0f) { running = true; continue; }
            if (t >= 2 * PulseHalf) { dot.Scale = Vec2.One; continue; }
            running = true;
            // Rises to 1 at 0.3 s and falls back; at 0.15 s u is 0.5, eased 0.75, scale 1.15.
            float u = t < PulseHalf ? t / PulseHalf : 2f - t / PulseHalf;
            float eased = 1f - (1f - u) * (1f - u);
            float scale = 1f + (PulsePeak - 1f) * eased;
            dot.Scale = new Vec2(scale, scale);
        }
        if (!running) pulsing = false;
    }

    private void EndPulse()
    {
        if (!pulsing) return;
        pulsing = false;
        foreach (var dot in movementGridItems) dot.Scale = Vec2.One;
    }

    private void Search()
    {
        movementGridItems.Clear();
        var items = Grid?.GridItems;
        if (items == null) return;
        int columns = items.GetLength(0), rows = items.GetLength(1);
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                if (y + 1 < rows)
                {
                    var a = items[x, y];
                    var b = items[x, y + 1];
                    // An empty cell met before any pair ends the search without a hint.
                    if (a == null || b == null) return;
                    if (a.Number == b.Number) { movementGridItems.Add(a); movementGridItems.Add(b); return; }
                }
                if (x + 1 < columns)
                {
                    var a = items[x, y];
                    var b = items[x + 1, y];
                    if (a == null || b == null) return;
                    if (a.Number == b.Number) { movementGridItems.Add(a); movementGridItems.Add(b); return; }
                }
            }
    }
}
