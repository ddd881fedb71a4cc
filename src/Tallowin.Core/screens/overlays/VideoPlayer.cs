using System.Globalization;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>
/// The desktop's rewarded videos, with no advertiser behind them: an overlay with a few seconds of
/// moving shapes, a countdown and a close button. Each video reports its end exactly once,
/// true only when it played to the end; the next one is ready after a short load.
/// </summary>
public sealed class VideoPlayer : OverlayPanel, IRewardedVideos
{
    public const float LoadTime = 1.5f;
    public const float VideoLength = 5f;
    public const float EarlyCloseAfter = 1.5f;

    private static readonly Rgba[] ShapeColors =
    {
        Rgba.FromHex("#FF6B6B"), Rgba.FromHex("#FFC93C"), Rgba.FromHex("#4ECDC4"),
        Rgba.FromHex("#5B8DEF"), Rgba.FromHex("#B388EB"), Rgba.FromHex("#7BD389"),
    };

    private readonly Engine engine;
    private readonly LangManager lang;
    private readonly ShapeNode[] shapes = new ShapeNode[ShapeColors.Length];
    private readonly ShapeNode progressFill;
    private readonly LabelNode countdownLabel;
    private readonly string[] countdownTexts = new string[(int)VideoLength + 1];
    private VideoMode mode;
    private bool loaded;
    private float elapsed;
    private int shownSecond = -1;
    private bool watchedToEnd;

    public VideoPlayer(Engine engine, VideoMode mode, LangManager lang) : base("VideoPlayer", engine.Tweens, new Vec2(940, 1380), "VideoTitle")
    {
        this.lang = lang;
        this.engine = engine;
        this.mode = mode;
        Card.Color = Rgba.FromHex("#1D2240");
        TitleLabel.Color = Rgba.White;

        var screen = Card.Add(new ShapeNode("Screen")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(820, 860),
            CornerRadius = 40,
            Color = Rgba.FromHex("#2B3263"),
            Position = new Vec2(0, -40),
        });
        for (int i = 0; i < shapes.Length; i++)
        {
            shapes[i] = screen.Add(new ShapeNode("Shape")
            {
                Kind = i % 3 == 1 ? ShapeKind.Star : ShapeKind.Circle,
                Size = new Vec2(110 + 30 * (i % 3), 110 + 30 * (i % 3)),
                Color = ShapeColors[i],
                ShadowOffset = 6,
            });
        }
        var bar = Card.Add(new ShapeNode("Progress")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(820, 28),
            CornerRadius = 14,
            Color = Rgba.White.WithAlpha(0.15f),
            Position = new Vec2(0, 445),
        });
        progressFill = bar.Add(new ShapeNode("Fill") { Kind = ShapeKind.RoundedRect, CornerRadius = 14, Color = PopupKit.Gold });
        countdownLabel = Card.Add(new LabelNode("Countdown", "", 58) { Color = Rgba.White, Position = new Vec2(0, 560), Size = new Vec2(800, 80), ShrinkToFit = true });
    }

    public bool IsPlaying { get; private set; }

    /// <summary>How long the next video takes to load; setting it starts a load of that length, as a slower network would.</summary>
    public float LoadSeconds
    {
        get => loadSeconds;
        set
        {
            loadSeconds = value;
            if (!IsPlaying) Reload();
        }
    }
    private float loadSeconds = LoadTime;

    public bool IsReady => mode != VideoMode.Never && loaded && !IsPlaying;

    public bool IsLoading => mode != VideoMode.Never && !loaded && !IsPlaying;

    /// <summary>The SDK's "video is ready / not ready".</summary>
    public event Action<bool>? ReadyChanged;

    /// <summary>The SDK's "rewarded video closed" with whether it was watched to the end.</summary>
    public event Action<bool>? VideoClosed;

    /// <summary>Starts loading the first video.</summary>
    public void Start() => Reload();

    /// <summary>Plays a video; false (and nothing shown) when none is ready.</summary>
    public bool Play()
    {
        if (!IsReady) return false;
        IsPlaying = true;
        loaded = false;
        ReadyChanged?.Invoke(false);
        watchedToEnd = false;
        elapsed = 0f;
        shownSecond = -1;
        var prefix = lang.Get("VideoRewardIn") + " ";
        for (int s = 0; s < countdownTexts.Length; s++) countdownTexts[s] = prefix + s.ToString(CultureInfo.InvariantCulture);
        Animate();
        Open();
        return true;
    }

    public override void Update(float deltaTime)
    {
        if (!IsPlaying) return;
        // Real time: the video plays on while the game clock is stopped.
        elapsed += engine.Clock.UnscaledDeltaTime;
        if (mode == VideoMode.Early && elapsed >= EarlyCloseAfter) { Close(); return; }
        if (elapsed >= VideoLength)
        {
            watchedToEnd = true;
            Close();
            return;
        }
        Animate();
    }

    private void Animate()
    {
        int left = (int)MathF.Ceiling(VideoLength - elapsed);
        if (left != shownSecond)
        {
            shownSecond = left;
            countdownLabel.Text = countdownTexts[Math.Clamp(left, 0, countdownTexts.Length - 1)];
        }
        float t = elapsed;
        for (int i = 0; i < shapes.Length; i++)
        {
            float a = 0.9f + 0.23f * i, b = 1.3f + 0.17f * i;
            shapes[i].Position = new Vec2(300 * MathF.Sin(a * t + i), 320 * MathF.Sin(b * t + 2 * i));
            shapes[i].Rotation = 40f * t * (i % 2 == 0 ? 1 : -1);
        }
        float w = 820 * MathF.Min(1f, elapsed / VideoLength);
        progressFill.Size = new Vec2(w, 28);
        progressFill.Position = new Vec2((w - 820) / 2, 0);
    }

    // Every way of closing comes here once: the cross, the back key, the end of the video.
    protected override void OnClose()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        bool watched = watchedToEnd;
        watchedToEnd = false;
        Reload();
        VideoClosed?.Invoke(watched);
    }

    private void Reload()
    {
        engine.Scheduler.StopAll(this);
        SetLoaded(false);
        if (mode == VideoMode.Never) return;
        engine.Scheduler.Delay(loadSeconds, () => SetLoaded(true), realTime: true, owner: this);
    }

    private void SetLoaded(bool value)
    {
        bool wasReady = IsReady;
        loaded = value;
        if (IsReady != wasReady) ReadyChanged?.Invoke(IsReady);
    }
}
