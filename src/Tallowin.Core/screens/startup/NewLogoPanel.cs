using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Startup;

/// <summary>
/// The game's own logo at launch: four dots in the colours of the first numbers pop in and gather
/// into a square, two strokes link them into a loop, a ring rolls over the loop and the name grows
/// out beside it; then the logo folds shut. Every wait runs on real time, so a stopped game clock
/// cannot hold the launch.
/// </summary>
/// <remarks>
/// The beat times in <see cref="Play"/> are seconds at tempo 1; <see cref="Tempo"/> plays them all faster
/// or slower by one factor, while <see cref="_logoDelay"/> stays in real seconds. Parts sit in logo units inside <see cref="Art"/>, which is scaled to the canvas.
/// </remarks>
public sealed class NewLogoPanel : Node
{
    public const string LogoText = "Tallowin";
    public static readonly Rgba Paper = Rgba.FromHex("#F4F0E7");
    public static readonly Rgba Ink = Rgba.FromHex("#4A4440");

    private const float LeadIn = 0.3f;
    private const float ArtScale = 1.8f;
    private const float DotSize = 40f;
    private const float Pitch = 60f;
    private const float StrokeWidth = 14f;
    private const float RingSize = 158f;
    private const float RingThickness = 9f;
    private const float FontSize = 74f;
    private static readonly Vec2 EmblemCentre = new(-130f, 0f);
    private static readonly Vec2 TextPlace = new(-30f, -4f);
    private static readonly Vec2 RingShift = new(-80f, 0f);
    // Shape k steps towards the middle by this much, so the four meet as a tight square.
    private static readonly Vec2[] ShapeSteps = { new(-30f, 30f), new(-30f, -30f), new(30f, -30f), new(30f, 30f) };
    // The colours of the numbers 2, 4, 8 and 16 of the classic look.
    private static readonly Rgba[] ShapeColors =
    {
        Rgba.FromHex("#F9DD73"), Rgba.FromHex("#F99532"), Rgba.FromHex("#D02C2A"), Rgba.FromHex("#F89DC9"),
    };

    private readonly TweenManager tweens;
    private readonly Node[] parts = new Node[8];
    private readonly Vec2[] recorded = new Vec2[8];
    private Sequence? sequence;
    private Action? onDone;

    /// <summary>Real seconds from the start of the animation to the moment the logo folds shut.</summary>
    public float _logoDelay = 1.65f;

    public NewLogoPanel(TweenManager tweens) : base("NewLogoPanel")
    {
        this.tweens = tweens;
        FillsCanvas = 1f;
        Backdrop = Add(new ShapeNode("Backdrop") { Kind = ShapeKind.Rect, FillsCanvas = 1f, Color = Paper, BlocksPointer = true });
        Panel = Add(new Node("Panel"));
        Art = Panel.Add(new Node("Art") { Scale = new Vec2(ArtScale, ArtScale), Position = new Vec2(-ArtScale * ArtCentreX(), 0f) });

        // Drawn from the back: the ring, the strokes, then the dots on top of both as on the board.
        parts[6] = Art.Add(new ShapeNode("Ring")
        {
            Kind = ShapeKind.Ring,
            Size = new Vec2(RingSize, RingSize),
            CornerRadius = RingThickness,
            Color = Ink,
            Position = EmblemCentre - RingShift,
        });
        parts[4] = Art.Add(Stroke("Line1", vertical: true));
        parts[5] = Art.Add(Stroke("Line2", vertical: false));
        for (int k = 0; k < 4; k++)
        {
            var home = EmblemCentre + HomeCorner(k);
            parts[k] = Art.Add(new ShapeNode("Shape" + (k + 1))
            {
                Kind = ShapeKind.Circle,
                Size = new Vec2(DotSize, DotSize),
                Color = ShapeColors[k],
                ShadowOffset = 2f,
                Position = home - ShapeSteps[k],
            });
        }
        parts[7] = Art.Add(new LabelNode("LogoText", LogoText, FontSize) { Align = TextAlign.Left, Color = Ink, Position = TextPlace });

        for (int i = 0; i < parts.Length; i++)
        {
            recorded[i] = parts[i].Position;
            parts[i].Scale = Vec2.Zero;
        }
        Active = false;
    }

    /// <summary>A light ink for the name, the ring and the strokes on a dark backdrop.</summary>
    public static readonly Rgba LightInk = Rgba.FromHex("#F4F0E7");

    /// <summary>
    /// The logo stands on the skin's backdrop: the name, the ring and the strokes take whichever ink
    /// reads better on it, so a dark skin does not hide them.
    /// </summary>
    public void SetBackdrop(Rgba backdrop)
    {
        Backdrop.Color = backdrop;
        var ink = GameSkins.Contrast(Ink, backdrop) >= GameSkins.Contrast(LightInk, backdrop) ? Ink : LightInk;
        Text.Color = ink;
        ((ShapeNode)Ring).Color = ink;
        foreach (var line in new[] { Line1, Line2 })
            foreach (var part in line.Children)
                if (part is ShapeNode stroke) stroke.Color = ink.WithAlpha(0.85f);
    }

    /// <summary>Plays the beats faster (below 1) or slower; 0.38 brings the whole logo in under 2 s.</summary>
    public float Tempo { get; set; } = 0.38f;

    /// <summary>A plain sheet in the game's paper colour under the logo; it keeps clicks off what lies beneath.</summary>
    public ShapeNode Backdrop { get; }
    /// <summary>What opens and folds shut: everything but the backdrop.</summary>
    public Node Panel { get; }
    public Node Art { get; }

    /// <summary>Shapes 1 to 4, the two lines, the ring and the logo text, in that order.</summary>
    public IReadOnlyList<Node> Parts => parts;
    public Node Shape(int number) => parts[number - 1];
    public Node Line1 => parts[4];
    public Node Line2 => parts[5];
    public Node Ring => parts[6];
    public LabelNode Text => (LabelNode)parts[7];

    /// <summary>Where a part was placed when the panel was made.</summary>
    public Vec2 RecordedPosition(int index) => recorded[index];

    public bool IsPlaying => sequence is { IsActive: true };

    /// <summary>Seconds from <see cref="Play"/> until the logo has folded shut and calls back.</summary>
    public float TotalDuration => Beat * LeadIn + MathF.Max(0f, _logoDelay) + Beat * 0.3f;

    private float Beat => Tempo > 0f ? Tempo : 1f;

    /// <summary>
    /// Shows the panel and plays the logo from the start; <paramref name="onDone"/> runs once when it has
    /// folded shut (or is skipped), and the panel hides itself. Playing again drops the earlier call back.
    /// </summary>
    public void Play(Action? onDone)
    {
        sequence?.Kill();
        this.onDone = onDone;
        Active = true;
        Panel.Scale = Vec2.One;
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].Position = recorded[i];
            parts[i].Scale = Vec2.Zero;
        }

        float k = Beat;
        float t0 = k * LeadIn;
        var seq = tweens.Sequence().SetRealTime().SetTarget(this);
        seq.InsertCallback(t0, Open);
        seq.Insert(t0, tweens.Scale(Panel, Vec2.One, k * 0.3f).SetEase(Ease.OutCubic));
        for (int s = 0; s < 4; s++)
        {
            var shape = parts[s];
            float at = t0 + k * 0.4f * s;
            seq.Insert(at, tweens.Scale(shape, 1.1f, k * 0.3f).SetEase(Ease.OutQuad));
            seq.Insert(at + k * 0.3f, tweens.Scale(shape, 1f, k * 0.3f).SetEase(Ease.InOutQuad));
            seq.Insert(at, tweens.MoveBy(shape, ShapeSteps[s], k * 0.3f).SetEase(Ease.OutCubic));
        }
        seq.InsertCallback(t0 + k * 1.5f, OpenLine1);
        seq.Insert(t0 + k * 1.5f, tweens.ScaleY(parts[4], 2f, k * 0.5f).SetEase(Ease.OutCubic));
        seq.InsertCallback(t0 + k * 2f, OpenLine2);
        seq.Insert(t0 + k * 2f, tweens.ScaleX(parts[5], 2.1f, k * 0.5f).SetEase(Ease.OutCubic));
        seq.Insert(t0 + k * 2.5f, tweens.MoveBy(parts[6], RingShift, k * 1f).SetEase(Ease.OutCubic));
        seq.Insert(t0 + k * 3f, tweens.Scale(parts[7], 1f, k * 0.5f).SetEase(Ease.OutBack));
        seq.Insert(t0 + MathF.Max(0f, _logoDelay), tweens.ScaleY(Panel, 0f, k * 0.3f).SetEase(Ease.InCubic));
        seq.OnComplete(Finish);
        sequence = seq;
    }

    /// <summary>Ends the logo at once, as if it had played to the end.</summary>
    public void Skip()
    {
        if (sequence is { IsActive: true } s) s.Complete();
    }

    private void Open()
    {
        Panel.Scale = new Vec2(1f, 0f);
        parts[6].Scale = Vec2.One;
        parts[7].Position = TextPlace;
    }

    private void OpenLine1() => parts[4].Scale = new Vec2(1f, 0f);

    private void OpenLine2() => parts[5].Scale = new Vec2(0f, 1f);

    private void Finish()
    {
        sequence = null;
        Active = false;
        var done = onDone;
        onDone = null;
        done?.Invoke();
    }

    // A line is a pair of bars: the left and right sides of the loop, or its top and bottom. Each bar
    // reaches from dot centre to dot centre once the line is at its full scale (2 and 2.1).
    private static Node Stroke(string name, bool vertical)
    {
        var line = new Node(name) { Position = EmblemCentre };
        float grown = vertical ? 2f : 2.1f;
        for (int side = -1; side <= 1; side += 2)
        {
            float across = side * Pitch / 2f;
            line.Add(new ShapeNode(name + (side < 0 ? "A" : "B"))
            {
                Kind = ShapeKind.RoundedRect,
                Size = vertical ? new Vec2(StrokeWidth, Pitch / grown) : new Vec2(Pitch / grown, StrokeWidth),
                CornerRadius = StrokeWidth / 2f,
                Color = Ink.WithAlpha(0.85f),
                Position = vertical ? new Vec2(across, 0f) : new Vec2(0f, across),
            });
        }
        return line;
    }

    // Shapes 1 to 4 end at the top right, bottom right, bottom left and top left of the square.
    private static Vec2 HomeCorner(int k) => k switch
    {
        0 => new Vec2(Pitch / 2f, -Pitch / 2f),
        1 => new Vec2(Pitch / 2f, Pitch / 2f),
        2 => new Vec2(-Pitch / 2f, Pitch / 2f),
        _ => new Vec2(-Pitch / 2f, -Pitch / 2f),
    };

    // The emblem's left edge to the word's right edge, centred on the canvas. The word's width is a
    // guess in em of the game's font; a few units off does not show.
    private static float ArtCentreX()
    {
        float left = EmblemCentre.x - RingSize / 2f;
        float right = TextPlace.x + 3.9f * FontSize;
        return (left + right) / 2f;
    }
}
