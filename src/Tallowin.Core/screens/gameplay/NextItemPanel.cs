/*
 * Shows the progress of a chain while it is being drawn, driven by three events of the grid's
 * input. The start of a chain lights the panel, each change rewrites numbers and colours and
 * schedules a delayed move of the bar, and the end sends everything back to rest. The flag for a
 * chain in progress, the pending delay and the running tween are shared between these steps, so
 * that a late bar move cannot fill an idle panel.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// What the chain being drawn will make: the number now, the next one it would make, and a bar of
/// dots taken against dots needed for the next doubling.
/// </summary>
public sealed class NextItemPanel : Node
{
    private const float BarWidth = 500f;
    private const float RoundSize = 118f;

    private readonly Engine engine;
    private readonly TweenManager tweens;
    private readonly Func<IDotLook> look;
    private readonly ShapeNode currentRound;
    private readonly ShapeNode nextRound;
    private readonly Node currentBar;
    private readonly Node nextBar;
    private readonly ShapeNode currentBarFill;
    private readonly Node trackHolder;
    private readonly ShapeNode track;
    private readonly ShapeNode nextBarFill;
    private readonly Node[] uiNodes;
    private readonly LabelNode currentText;
    private readonly LabelNode nextText;
    private readonly LabelNode barText;
    private readonly float _xPadding;
    private readonly Vec2 _defaultItemPosition;
    private readonly Vec2 _defaultLineTextPosition;
    /// <summary>
    /// True from the start event to the end event; the delayed bar steps check it before they act.
    /// </summary>
    private bool _itemTaken;
    private Handle? pendingBar;
    private Tween? runningBar;
    // Every dot added to a chain moves the bar: its steps are made once, not per dot.
    private float pendingFill;
    private readonly Action startBar, barDone;
    private readonly Dictionary<long, string> barTexts = new();

    public NextItemPanel(Engine engine, Func<IDotLook> look) : base("NextItemPanel")
    {
        this.engine = engine;
        tweens = engine.Tweens;
        this.look = look;
        Size = new Vec2(900, 150);

        // The track's left edge is -250 + 40 = -210 and its right edge 290. The current round,
        // centred at -290 with a radius of 59, ends at -231, just clear of the track.
        var trackLeft = -BarWidth / 2f + 40f;
        // The track and the next bar take the skin's interface colour, faint; idle, nothing shows.
        trackHolder = Add(new Node("TrackHolder") { Alpha = 0 });
        track = trackHolder.Add(new ShapeNode("Track")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(BarWidth, 26),
            CornerRadius = 13,
            Position = new Vec2(trackLeft + BarWidth / 2f, 0),
            Alpha = 0.14f,
        });
        // The holder sits on the track's left edge and its fill is shifted right by half its
        // width, so scaling the holder's x makes the bar grow from the left. Scale 0 hides it;
        // 0.75 covers 375 of the 500 units.
        nextBar = Add(new Node("NextBar") { Position = new Vec2(trackLeft, 0), Scale = new Vec2(0, 1) });
        nextBarFill = nextBar.Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, Size = new Vec2(BarWidth, 26), CornerRadius = 13, Position = new Vec2(BarWidth / 2f, 0), Alpha = 0.25f });
        currentBar = Add(new Node("CurrentBar") { Position = new Vec2(trackLeft, 0), Scale = new Vec2(0, 1) });
        currentBarFill = currentBar.Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, Size = new Vec2(BarWidth, 26), CornerRadius = 13, Position = new Vec2(BarWidth / 2f, 0) });

        nextRound = Add(new ShapeNode("NextRound") { Kind = ShapeKind.Circle, Size = new Vec2(RoundSize, RoundSize), Position = new Vec2(trackLeft + BarWidth * 0.35f, 0), Scale = new Vec2(0.7f, 0.7f) });
        nextText = nextRound.Add(new LabelNode("NextText", "", 44) { Size = new Vec2(RoundSize * 0.8f, RoundSize * 0.5f), ShrinkToFit = true, Scale = Vec2.Zero, Alpha = 0 });
        currentRound = Add(new ShapeNode("CurrentRound") { Kind = ShapeKind.Circle, Size = new Vec2(RoundSize, RoundSize), Position = new Vec2(trackLeft - 80f, 0), ShadowOffset = 5 });
        currentText = currentRound.Add(new LabelNode("CurrentText", "", 48) { Size = new Vec2(RoundSize * 0.8f, RoundSize * 0.5f), ShrinkToFit = true, Alpha = 0 });
        barText = Add(new LabelNode("BarText", "", 34) { Size = new Vec2(200, 44), Position = new Vec2(trackLeft + BarWidth / 2f, -44), Alpha = 0 });

        uiNodes = new Node[] { barText, track, nextBarFill };
        // 500 / 1.6 = 312.5: added to the next round's rest x of -35 it gives 277.5, close to the
        // track's right end at 290.
        _xPadding = BarWidth / 1.6f;
        // Rest places are recorded before anything moves; later moves are computed from them.
        _defaultItemPosition = nextRound.Position;
        _defaultLineTextPosition = barText.Position;
        ResetToRest(instant: true);
        startBar = StartBar;
        // If the chain is over by the time a fill completes, the bar is emptied instead of being
        // left at its last value.
        barDone = () => { if (!_itemTaken) currentBar.Scale = new Vec2(0, 1); };
    }

    private void StartBar()
    {
        // The chain may have ended during the delay that leads here.
        if (!_itemTaken) return;
        runningBar = tweens.Scale(currentBar, new Vec2(pendingFill, currentBar.Scale.y), 0.3f).OnComplete(barDone);
    }

    // "3 / 4": a chain's few pairs of counts, written once each.
    private string BarCount(int count, long max)
    {
        // Packs both numbers into one key: 3 of 4 gives 4 * 1024 + 3 = 4099. The clamp keeps the
        // count below 1024, so it cannot run into the keys of the next max.
        long key = max * 1024 + Math.Clamp(count, 0, 1023);
        if (!barTexts.TryGetValue(key, out var text))
        {
            text = count.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
            barTexts[key] = text;
        }
        return text;
    }

    /// <summary>The colour of both rounds when no chain is drawn: none, so an idle panel shows nothing.</summary>
    public Rgba RestColor { get; set; } = new(1, 1, 1, 0f);

    /// <summary>The parts that take the skin's interface colour: the bar's text, its track and the next bar.</summary>
    public IReadOnlyList<Node> UINodes => uiNodes;

    public string CurrentText => currentText.Text;
    public string NextText => nextText.Text;
    public string BarText => barText.Text;
    public float CurrentBarFill => currentBar.Scale.x;

    /// <summary>
    /// Call once per input, since each call subscribes again. A start event without a dot is
    /// ignored.
    /// </summary>
    public void Bind(GridInput input)
    {
        input.OnStartTakeItem += (_, e) => { if (e.Item != null) OnStartTakeItemHandler(e.Item); };
        input.OnChangeNextItem += (_, e) => OnChangeNextItemHandler(e);
        input.OnEndTakeItem += (_, _) => OnEndTakeItemHandler();
    }

    /// <summary>
    /// Lights the panel for the first dot: a dot of 8 colours the current round as 8 and the next
    /// round as 16. The next label grows from scale 0 here, but its fade-in and final number come
    /// with the change event.
    /// </summary>
    private void OnStartTakeItemHandler(GridItem dot)
    {
        _itemTaken = true;
        tweens.FadeUnheld(trackHolder, 1f, 0.3f);
        nextText.Text = dot.Number.ToString(CultureInfo.InvariantCulture);
        tweens.ColorUnheld(nextRound, look().MainColor(dot.Number * 2), 0.3f);
        tweens.ColorUnheld(currentRound, dot.MainColor, 0.3f);
        tweens.ColorUnheld(currentBarFill, dot.MainColor, 0.3f);
        tweens.ScaleUnheld(nextText, 1f, 0.3f);
        // Out and back in: the second starts where the first ends.
        tweens.ScaleUnheld(nextRound, 0.9f, 0.3f);
        tweens.ScaleUnheld(nextRound, 0.8f, 0.3f, delay: 0.3f);
    }

    private void OnChangeNextItemHandler(InputChangeNextItemEventArgs e)
    {
        tweens.ColorUnheld(nextRound, look().MainColor(e.NextItemNumber), 0.3f);
        var current = look().MainColor(e.CurrentNumber);
        tweens.ColorUnheld(currentRound, current, 0.3f);
        tweens.ColorUnheld(currentBarFill, current, 0.3f);
        tweens.ScaleUnheld(nextRound, 0.7f, 0.3f);

        // A dot's letter shows only while it is the sole dot taken; '-' means no letter. From the
        // second dot on, the number takes its place.
        currentText.Text = e.Letter != '-' && e.CountTakenItems == 1
            ? e.Letter.ToString()
            : DotNumbers.Format(e.CurrentNumber);
        currentText.Color = look().TextColor(e.CurrentNumber);
        nextText.Text = DotNumbers.Format(e.NextItemNumber);
        nextText.Color = look().TextColor(e.NextItemNumber);
        // Measured from the recorded rest place, not from where the round is now, so repeated
        // changes do not push it further each time.
        tweens.MoveUnheld(nextRound, new Vec2(_defaultItemPosition.x + _xPadding, _defaultItemPosition.y), 0.3f);

        // Dots taken less than 0.3 seconds apart replace each other's pending move, so the bar
        // makes one move to the latest value.
        pendingBar?.Stop();
        // The cast comes before the division, which would otherwise drop the fraction: 3 of 4
        // gives 0.75. StartBar reads this field when the delay runs out.
        pendingFill = (float)e.CountTakenItems / e.MaxCurrentNumber;
        pendingBar = engine.Scheduler.Delay(0.3f, startBar, owner: this);

        barText.Text = BarCount(e.CountTakenItems, e.MaxCurrentNumber);
        // Negative y is up, so the text rises from -44 to -59 while a chain is drawn.
        tweens.MoveUnheld(barText, new Vec2(_defaultLineTextPosition.x, _defaultLineTextPosition.y - 15), 0.3f);
        tweens.FadeUnheld(barText, 1f, 0.3f);
        tweens.FadeUnheld(nextText, 1f, 0.3f);
        tweens.FadeUnheld(currentText, 1f, 0.3f);
    }

    private void OnEndTakeItemHandler()
    {
        // Cleared before the running tween is completed, so its completion step sees that the
        // chain is over and empties the bar.
        _itemTaken = false;
        pendingBar?.Stop();
        pendingBar = null;
        runningBar?.Complete();
        runningBar = null;
        ResetToRest(instant: false);
    }

    /// <summary>
    /// The instant form serves the constructor, where labels and track already start transparent,
    /// so only the round colours and bar scales need setting. The other form animates from wherever
    /// the chain left each part.
    /// </summary>
    private void ResetToRest(bool instant)
    {
        if (instant)
        {
            nextRound.Color = RestColor;
            currentRound.Color = RestColor;
            currentBar.Scale = new Vec2(0, 1);
            nextBar.Scale = new Vec2(0, 1);
            return;
        }
        tweens.ColorUnheld(nextRound, RestColor, 0.3f);
        // The current round, its text and the track wait 0.2 seconds, so they leave after the next
        // round has begun to fade.
        tweens.ColorUnheld(currentRound, RestColor, 0.3f, delay: 0.2f);
        tweens.FadeUnheld(trackHolder, 0f, 0.3f, delay: 0.2f);
        tweens.ScaleUnheld(nextText, 0f, 0.3f);
        tweens.MoveUnheld(nextRound, _defaultItemPosition, 0.3f);
        tweens.ScaleUnheld(nextBar, new Vec2(0f, nextBar.Scale.y), 0.3f);
        // Set at once rather than tweened, so a chain begun right after this one starts from an
        // empty bar.
        currentBar.Scale = new Vec2(0, 1);
        tweens.MoveUnheld(barText, _defaultLineTextPosition, 0.3f);
        tweens.FadeUnheld(barText, 0f, 0.3f);
        tweens.FadeUnheld(nextText, 0f, 0.3f);
        tweens.FadeUnheld(currentText, 0f, 0.3f, delay: 0.2f);
    }
}
