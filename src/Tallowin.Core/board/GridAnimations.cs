using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Settings;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>
/// Turns the board's events into motion. Two timings here are rules, not decoration: a new dot may
/// join a chain 0.2 s before it lands, and merged dots are out of play while they fly (0.3 s).
/// At the fast animation speed both shrink with the motion they belong to; with reduced motion the
/// pulses, rings, glows and flying stars give way to short fades, and the timings stay as they are.
/// </summary>
public sealed class GridAnimations
{
    private const float AvailableBeforeLanding = 0.2f;
    private const float FlyTime = 0.3f;
    /// <summary>The merged dots reach the receiver and its new number shows: the end of their flight.</summary>
    public const float LandingTime = FlyTime;
    /// <summary>How long the ring of a landing merge and the glow of a new highest number last.</summary>
    public const float RingTime = 0.35f;
    public const float GlowTime = 0.7f;

    private readonly Engine engine;
    private readonly Grid grid;
    private readonly TweenManager tweens;
    private readonly MotionSettings motion;
    private readonly Pool<HaloNode> halos;
    private readonly Pool<ShapeNode> stars;

    public GridAnimations(Engine engine, Grid grid)
    {
        this.engine = engine;
        this.grid = grid;
        tweens = engine.Tweens;
        motion = engine.Motion;
        halos = new Pool<HaloNode>(NewHalo, onReturn: h => { tweens.KillAll(h); h.RemoveFromParent(); });
        stars = new Pool<ShapeNode>(() => new ShapeNode("FlyingStar") { Kind = ShapeKind.Star, Size = new Vec2(5f, 5f), Color = Rgba.FromHex("#FFD23F"), ShadowOffset = 0.3f },
            onReturn: s => { tweens.KillAll(s); s.RemoveFromParent(); });
        StarsLayer = grid.Add(new Node("FlyingStars"));

        grid.Input.OnTakeItem += (_, e) => { if (e.Item != null) OnTakeItemHandler(e.Item); };
        grid.Input.OnPlaceItem += (_, e) => { if (e.Item != null) Pulse(e.Item, 1.05f); };
        grid.RemoveItemEvent += RemoveItemTo;
        grid.FadeItemEvent += FadeItemTo;
        grid.FadeItemFromSpawnEvent += FadeItemFromSpawnTo;
        grid.ConvertItemEvent += ConvertItem;
        grid.Match.BoomParticle += (_, _) => CelebrateLastConverted();
        grid.OnGameOverAnimation += GameOverAnimation;
        grid.Shuffle = Shuffle;
        land = Land;
    }

    private readonly Action<object, int> land;

    /// <summary>Time per cell of a drop or a fall.</summary>
    public float GridItemSpeed { get; set; } = 0.3f;

    /// <summary>Where collected stars fly to (the stars counter icon); none means they fade where they are.</summary>
    public Node? TopStarIcon { get; set; }

    public Node StarsLayer { get; }

    /// <summary>A collected star set off towards the counter; <see cref="StarLanded"/> follows when it arrives or is cut short.</summary>
    public event Action? StarFlying;
    public event Action? StarLanded;

    /// <summary>A merge landed: its dots reached the receiver, which now shows its new number.</summary>
    public event Action<GridItem>? MergeLanded;

    private GridItem? lastConverted;

    private Vec2 CellPosition(IntVector2 c) => grid.CellPosition(c.x, c.y);

    // A halo flashes on every dot a move touches: it carries its own hand-back, made once, so a
    // flash costs its tweens only. Handing it back twice (a finish and a kill) does nothing.
    private sealed class HaloNode() : ShapeNode("Halo")
    {
        public bool Free;
        public Action Return = null!;
    }

    private HaloNode NewHalo()
    {
        var h = new HaloNode { Kind = ShapeKind.Circle, Size = new Vec2(GridItem.Diameter, GridItem.Diameter) };
        h.Return = () =>
        {
            if (h.Free) return;
            h.Free = true;
            halos.Return(h);
        };
        return h;
    }

    public void FadeItemFromSpawnTo(Vec2 spawnPosition, GridItem dot, int deltaY, int beforeY)
    {
        dot.KillFadeTweens();
        dot.Active = false;
        dot.Position = spawnPosition;
        dot.Scale = Vec2.Zero;
        tweens.ScaleUnheld(dot, 1f, 0.01f);
        var target = CellPosition(dot.GridPositionIntVector2);
        float t0 = GridItemSpeed * beforeY + 0.01f;
        float travel = GridItemSpeed * deltaY;
        var seq = tweens.Sequence();
        seq.InsertCallback(t0, dot.Show);
        seq.Insert(t0, tweens.Move(dot, target, travel));
        seq.InsertCallback(Math.Max(t0, t0 + travel - AvailableBeforeLanding), dot.MakeMatchable);
        dot.FadeFromSpawnSequence = seq;
    }

    public void FadeItemTo(GridItem dot, int endY, bool resetItem)
    {
        // A dot that was still dropping in falls on from where it is, and still comes into play.
        bool wasDropping = dot.FadeFromSpawnSequence is { IsActive: true, IsComplete: false };
        dot.KillFadeTweens();
        var cell = dot.GridPositionIntVector2;
        float duration = (Math.Abs(endY - cell.y) + 1) * GridItemSpeed;
        var move = tweens.Move(dot, grid.CellPosition(cell.x, endY), duration);
        if (!wasDropping)
        {
            // A plain fall is its move alone.
            dot.FadeToSequence = move;
            return;
        }
        var seq = tweens.Sequence();
        seq.Append(move);
        dot.Active = true;
        dot.Scale = Vec2.One;
        seq.InsertCallback(Math.Max(0f, duration - AvailableBeforeLanding), dot.MakeMatchable);
        dot.FadeToSequence = seq;
    }

    public void RemoveItemTo(GridItem dot, GridItem? receiver)
    {
        dot.IsAvailableToMatch = false;
        if (receiver != null) receiver.IsAvailableToMatch = false;
        CollectStars(dot);
        dot.KillFadeTweens();
        tweens.KillAll(dot);
        // The dot keeps its size most of the way and speeds up into the receiver, which swallows it;
        // it passes over the other dots and under the receiver.
        tweens.ScaleUnheld(dot, 0f, 0.32f, Ease.InCubic);
        if (receiver != null)
        {
            tweens.MoveUnheld(dot, receiver.Position, FlyTime, Ease.InQuad);
            dot.BringToFront();
            // The receiver keeps its old number until they arrive.
            receiver.HoldFace();
            receiver.BringToFront();
        }
        float flight = motion.Scaled(FlyTime);
        engine.Scheduler.Delay(flight, BackInPlay, dot);
        if (receiver != null) engine.Scheduler.Delay(flight, BackInPlay, receiver);
    }

    public void ConvertItem(GridItem dot)
    {
        // A move still under way ends at its cell; anything else on the dot stops.
        dot.FadeFromSpawnSequence?.Kill(complete: true);
        dot.FadeToSequence?.Kill(complete: true);
        dot.TakeItemSequence?.Complete();
        tweens.KillAll(dot);
        dot.Scale = Vec2.One;
        CollectStars(dot);
        lastConverted = dot;
        if (!dot.IsFaceHeld)
        {
            // Nothing flies in (a doubled dot): it changes and pulses at once.
            if (!motion.IsReduced) tweens.PulseUnheld(dot, 1.1f, 0.3f);
            HaloPulse(dot);
            Ring(dot);
            return;
        }
        // Swells while the chain gathers into it, shows its new number as they land, settles with a bounce.
        // (The settle starts where the swell ends, as the second of a sequence would.)
        if (!motion.IsReduced)
        {
            tweens.ScaleUnheld(dot, 1.1f, LandingTime, Ease.InQuad);
            tweens.ScaleUnheld(dot, 1f, 0.3f, Ease.OutBack, delay: LandingTime);
        }
        engine.Scheduler.Delay(motion.Scaled(LandingTime), land, dot, dot.Life);
    }

    private static readonly Action<object, int> HandBack = static (halo, _) => ((HaloNode)halo).Return();
    private static readonly Action<object, int> BackInPlay = static (dot, _) => ((GridItem)dot).IsAvailableToMatch = true;

    private void Land(object landing, int life)
    {
        var dot = (GridItem)landing;
        // The dot went back to the pool meanwhile (a new board, an undo): nothing lands.
        if (dot.Life != life || !dot.IsFaceHeld) return;
        dot.RevealFace();
        HaloPulse(dot);
        Ring(dot);
        if (dot.GlowOnLanding) { dot.GlowOnLanding = false; Glow(dot); }
        MergeLanded?.Invoke(dot);
    }

    // A soft disc behind the dot that swells and goes; reduced, it only fades.
    private void HaloPulse(GridItem dot)
    {
        var halo = Halo(dot, 0.3f);
        if (motion.IsReduced) tweens.FadeUnheld(halo, 0f, MotionSettings.FadeSeconds);
        else tweens.PulseUnheld(halo, 1.2f, 0.3f);
        engine.Scheduler.Delay(motion.Scaled(0.26f), HandBack, halo);
    }

    // A thin wave leaves the dot as it takes its number; reduced, it fades where it is.
    private void Ring(GridItem dot)
    {
        var ring = Halo(dot, 0.5f);
        if (motion.IsReduced)
        {
            tweens.Fade(ring, 0f, RingTime).SetEase(Ease.InQuad).OnComplete(ring.Return).OnKill(ring.Return);
            return;
        }
        // Two tweens side by side; the longer one hands the ring back when it ends or is killed.
        tweens.FadeUnheld(ring, 0f, RingTime, ease: Ease.InQuad);
        tweens.Scale(ring, 1.7f, RingTime).SetEase(Ease.OutCubic).OnComplete(ring.Return).OnKill(ring.Return);
    }

    private void CelebrateLastConverted()
    {
        var dot = lastConverted;
        if (dot == null) return;
        if (dot.IsFaceHeld) dot.GlowOnLanding = true;
        else Glow(dot);
    }

    /// <summary>A new highest number: a soft bright glow behind the dot that swells and fades.</summary>
    private void Glow(GridItem dot)
    {
        var glow = Halo(dot, 0.85f);
        glow.Color = Rgba.Lerp(dot.MainColor, Rgba.White, 0.45f).WithAlpha(0.85f);
        glow.Scale = new Vec2(1.05f, 1.05f);
        var seq = tweens.Sequence();
        if (!motion.IsReduced)
        {
            seq.Insert(0f, tweens.Scale(glow, 1.55f, 0.25f).SetEase(Ease.OutQuad));
            seq.Insert(0.25f, tweens.Scale(glow, 1.35f, GlowTime - 0.25f).SetEase(Ease.InOutSine));
        }
        seq.Insert(0.2f, tweens.Fade(glow, 0f, GlowTime - 0.2f).SetEase(Ease.InQuad));
        seq.OnComplete(glow.Return);
        seq.OnKill(glow.Return);
    }

    private void OnTakeItemHandler(GridItem dot)
    {
        Pulse(dot, 1.05f);
        var halo = Halo(dot, 0.3f);
        if (motion.IsReduced)
        {
            dot.TakeItemSequence = tweens.Fade(halo, 0f, 0.2f).SetDelay(0.1f).OnComplete(halo.Return).OnKill(halo.Return);
            return;
        }
        // The fade ends with the swell; the swell hands the halo back, and killing or completing it
        // (the dot merges or goes) takes the fade with it.
        tweens.FadeUnheld(halo, 0f, 0.2f, delay: 0.1f);
        dot.TakeItemSequence = tweens.Scale(halo, 1.3f, 0.3f).OnComplete(halo.Return).OnKill(halo.Return);
    }

    private void Pulse(Node dot, float peak)
    {
        if (!motion.IsReduced) tweens.PulseUnheld(dot, peak, 0.3f);
    }

    private HaloNode Halo(GridItem dot, float alpha)
    {
        var halo = halos.Take();
        halo.Free = false;
        halo.Position = Vec2.Zero;
        halo.Rotation = 0;
        halo.Scale = Vec2.One;
        halo.Alpha = 1f;
        halo.Color = dot.MainColor.WithAlpha(alpha);
        dot.Add(halo);
        halo.SetSiblingIndex(0);
        return halo;
    }

    public void CollectStars(GridItem dot)
    {
        if (!dot.Star) return;
        var star = stars.Take();
        StarsLayer.Add(star);
        var start = StarsLayer.ToLocal(dot.StarMarker.WorldPosition);
        star.Position = start;
        star.Scale = new Vec2(0.2f, 0.2f);
        star.Alpha = 1f;
        if (motion.IsReduced)
        {
            // No flight: the star shows where it was collected and fades (the counter still counts it).
            var fade = tweens.Sequence();
            fade.AppendInterval(MotionSettings.FadeSeconds);
            fade.Append(tweens.Fade(star, 0f, MotionSettings.FadeSeconds));
            fade.OnComplete(() => stars.Return(star));
            return;
        }
        var grow = tweens.Sequence();
        grow.Append(tweens.Scale(star, 0.2f, 0.1f));
        grow.AppendInterval(0.3f);
        grow.Append(tweens.Scale(star, 0.15f, 0.1f));
        var fly = tweens.Sequence();
        fly.Append(tweens.Move(star, start + new Vec2(-1, 1), 0.5f).SetEase(Ease.OutSine));
        var icon = TopStarIcon;
        var end = icon != null && icon.ActiveInHierarchy ? StarsLayer.ToLocal(icon.WorldPosition) : start + new Vec2(-1, 1);
        fly.Append(tweens.Move(star, end, 0.5f));
        if (icon == null) fly.Join(tweens.Fade(star, 0f, 0.5f));
        bool landed = false;
        void Land()
        {
            if (landed) return;
            landed = true;
            StarLanded?.Invoke();
        }
        fly.OnComplete(() => { stars.Return(star); Land(); });
        fly.OnKill(Land);
        StarFlying?.Invoke();
    }

    public void Shuffle(GridItem dot, Vec2 defaultPos)
    {
        dot.IsShuffle = true;
        if (motion.IsReduced)
        {
            // The same beats without the gathering: out, to the new cell, back in.
            // The sequence is the dot's own, so whatever stops the dot's tweens stops it whole.
            Action<float> alpha = a => dot.Alpha = a;
            var seq = tweens.Sequence();
            seq.Append(tweens.Value(1f, 0f, 0.4f, alpha));
            seq.AppendInterval(0.2f);
            seq.AppendCallback(() => dot.Position = defaultPos);
            seq.Append(tweens.Value(0f, 1f, 0.4f, alpha));
            seq.SetTarget(dot);
            seq.OnComplete(() => dot.IsShuffle = false);
            seq.OnKill(() => dot.Alpha = 1f);
            return;
        }
        tweens.Move(dot, new Vec2(0, -2), 0.4f);
        tweens.Move(dot, defaultPos, 0.4f).SetDelay(0.6f).OnComplete(() => dot.IsShuffle = false);
    }

    /// <summary>
    /// Nothing on the board moves: no dot falls, drops in, flies to a merge, waits for one to land,
    /// pulses or shuffles, and no star is on its way to the counter.
    /// </summary>
    public bool IsAtRest()
    {
        if (StarsLayer.Children.Count > 0) return false;
        var items = grid.GridItems;
        if (items == null) return true;
        foreach (var dot in items)
        {
            if (dot == null) continue;
            if (dot.FadeFromSpawnSequence is { IsActive: true, IsComplete: false }) return false;
            if (dot.FadeToSequence is { IsActive: true, IsComplete: false }) return false;
            if (dot.IsShuffle || dot.IsFaceHeld || tweens.IsTweening(dot)) return false;
        }
        return true;
    }

    public void GameOverAnimation(GridItem?[,] items)
    {
        int k = 0;
        for (int x = 0; x < items.GetLength(0); x++)
            for (int y = 0; y < items.GetLength(1); y++, k++)
            {
                var dot = items[x, y];
                if (dot == null) continue;
                engine.Scheduler.Delay(motion.Scaled(k * 0.1f), () =>
                {
                    if (motion.IsReduced) tweens.Blink(dot);
                    else tweens.Pulse(dot, 1.3f, 0.3f);
                });
            }
    }
}
