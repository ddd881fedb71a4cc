using System.Text;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Challenges;

/// <summary>
/// The goal of the level being played, under the board: the level's title and its goal with the
/// goal number drawn as a dot. It folds into a small pill when play starts; a tap shows it again
/// for a moment.
/// </summary>
public sealed class UISmallChallenges : ButtonNode
{
    public const float PanelWidth = Engine.CanvasWidth;
    public const float InnerHeight = 90f;
    public const float CollapsedWidth = 158f;
    public const float TitleY = 63f;
    public const float CollapsedTitleY = 300f;
    public const float AnimSeconds = 0.4f;
    // Where the title rests over the pill (clear of it) and where it goes when the pill folds.
    private const float ExpandedTitleY = 30f - TitleY - 20f;
    private const float FoldedTitleY = 30f + CollapsedTitleY;
    public const float ShowAgainSeconds = 2f;
    private const float TextSize = 38f;
    private const float DotDiameter = 62f;
    private const string Gap = "       ";

    private readonly Engine engine;
    private readonly RunSession game;
    private readonly PlayerProfile profile;
    private readonly TweenManager tweens;
    private readonly LangManager lang;
    private readonly ShapeNode inner;
    private readonly LabelNode title;
    private readonly LabelNode goal;
    private readonly DotPicture dot;
    private readonly ShapeNode flag;
    private readonly Action onStart, onLoad, onTake;
    private Sequence? anim;
    private long shownNumber;
    private float dotX;

    public UISmallChallenges(Engine engine, RunSession game, LangManager lang) : base("SmallChallenges")
    {
        this.lang = lang;
        this.engine = engine;
        this.game = game;
        profile = game.Profile;
        tweens = engine.Tweens;
        Kind = ShapeKind.Rect;
        NormalColor = Rgba.Clear;
        Size = new Vec2(ExpandedWidth, InnerHeight + 120);
        Anchor = new Vec2(0.5f, 0);
        Position = new Vec2(0, 1705);
        inner = Add(new ShapeNode("Inner") { Kind = ShapeKind.RoundedRect, Size = new Vec2(ExpandedWidth, InnerHeight), CornerRadius = InnerHeight / 2, Color = Rgba.White, ShadowOffset = 6, Position = new Vec2(0, 30) });
        goal = inner.Add(new LabelNode("Goal", "", TextSize) { Color = PopupKit.Ink, Size = new Vec2(ExpandedWidth - 60, InnerHeight - 20) });
        dot = inner.Add(new DotPicture("GoalDot", DotDiameter));
        flag = inner.Add(new ShapeNode("GoalFlag") { Kind = ShapeKind.Star, Size = new Vec2(56, 56), Color = PopupKit.Gold, Active = false });
        title = Add(new LabelNode("Title", "", 40) { Color = PopupKit.Muted, Size = new Vec2(ExpandedWidth, 56), ShrinkToFit = true, Position = new Vec2(0, ExpandedTitleY) });
        onStart = Game_OnStartOrRestart;
        onLoad = Game_OnLoadGame;
        onTake = Game_OnStartTakeItem;
        Click += OnClick;
        Active = false;
    }

    /// <summary>Width of the goal text in canvas units at a font size; the desktop measures with its font.</summary>
    public Func<string, float, float>? MeasureText { get; set; }

    public static float ExpandedWidth => (PanelWidth - 516f) * 0.5f + 560f;

    public float InnerWidth => inner.Size.x;
    public bool IsCollapsed => inner.Size.x <= CollapsedWidth + 1f;
    public string TitleText => title.Text;
    public string GoalText => goal.Text;
    public bool IsDotShown => dot.Active;
    public long DotNumber => dot.Number;

    /// <summary>Listens to the game while the gameplay screen shows it; bound once by the root.</summary>
    public void Bind(Node screen)
    {
        screen.Activated += Subscribe;
        screen.Deactivated += Unsubscribe;
        if (screen.ActiveInHierarchy) Subscribe();
    }

    private bool subscribed;

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        game.OnStartGame += onStart;
        game.OnRestartGame += onStart;
        game.OnLoadGame += onLoad;
        game.OnStartTakeItem += onTake;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        game.OnStartGame -= onStart;
        game.OnRestartGame -= onStart;
        game.OnLoadGame -= onLoad;
        game.OnStartTakeItem -= onTake;
    }

    private void Game_OnStartOrRestart()
    {
        Kill();
        if (!game.Rules.IsChallenge || profile.Challenges.CurrentChallenge == null)
        {
            Active = false;
            return;
        }
        Active = true;
        Fill();
        title.Position = new Vec2(0, ExpandedTitleY);
        title.Alpha = 1f;
        SetInner(ExpandedWidth);
    }

    // A loaded run waits under the welcome-back popup; the panel comes with its start.
    private void Game_OnLoadGame()
    {
        Kill();
        Active = false;
    }

    private void Game_OnStartTakeItem()
    {
        if (!game.Rules.IsChallenge || !Active) return;
        if (IsCollapsed && anim == null) return;
        Kill();
        Collapse(0f);
    }

    private void OnClick()
    {
        Kill();
        Fill();
        if (IsCollapsed)
        {
            anim = tweens.Sequence();
            anim.Append(tweens.Value(inner.Size.x, ExpandedWidth, AnimSeconds, SetInner).SetEase(Ease.OutBack));
            anim.Join(tweens.MoveY(title, ExpandedTitleY, AnimSeconds).SetEase(Ease.OutQuad));
            anim.Join(tweens.Fade(title, 1f, AnimSeconds));
            anim.AppendInterval(ShowAgainSeconds);
            anim.Append(tweens.Value(ExpandedWidth, CollapsedWidth, AnimSeconds, SetInner).SetEase(Ease.InOutQuad));
            anim.Join(tweens.MoveY(title, FoldedTitleY, AnimSeconds).SetEase(Ease.InQuad));
            anim.Join(tweens.Fade(title, 0f, AnimSeconds));
            anim.OnComplete(Done);
        }
        else
        {
            SetInner(CollapsedWidth);
            title.Position = new Vec2(0, FoldedTitleY);
            title.Alpha = 0f;
        }
    }

    private void Done() => anim = null;

    private void Collapse(float delay)
    {
        anim = tweens.Sequence();
        if (delay > 0) anim.AppendInterval(delay);
        anim.Append(tweens.Value(inner.Size.x, CollapsedWidth, AnimSeconds, SetInner).SetEase(Ease.InOutQuad));
        anim.Join(tweens.MoveY(title, FoldedTitleY, AnimSeconds).SetEase(Ease.InQuad));
        anim.Join(tweens.Fade(title, 0f, AnimSeconds));
        anim.OnComplete(Done);
    }

    private void Kill()
    {
        anim?.Kill();
        anim = null;
    }

    // The pill's width; the goal text shows only while there is room for it, the dot (or a star) always.
    private void SetInner(float width)
    {
        inner.Size = new Vec2(width, InnerHeight);
        float open = Math.Clamp((width - CollapsedWidth) / (ExpandedWidth - CollapsedWidth), 0f, 1f);
        goal.Alpha = open < 0.85f ? 0f : (open - 0.85f) / 0.15f;
        // The dot rides from its gap in the text to the middle of the pill; a goal without one shows a star only when folded.
        dot.Position = new Vec2(dotX * open, 0);
        flag.Alpha = 1f - goal.Alpha;
    }

    /// <summary>The title and the goal; the goal number becomes a gap with the dot over it.</summary>
    public void Fill()
    {
        var challenges = profile.Challenges;
        title.Text = ChallengeTexts.Title(lang, challenges.CurrentChallengeId);
        var level = challenges.CurrentChallenge;
        if (level == null) return;
        var text = ChallengeTexts.Description(lang, level);
        shownNumber = ChallengeTexts.PictureNumber(level);
        int first = -1;
        if (shownNumber > 0)
        {
            var number = shownNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            first = IndexOfNumber(text, number);
            if (first >= 0) text = ReplaceNumber(text, number);
        }
        float size = TextSize;
        float width = Measure(text, size);
        float room = ExpandedWidth - 70f;
        if (width > room)
        {
            size = MathF.Max(20f, size * room / width);
            width = Measure(text, size);
        }
        goal.FontSize = size;
        goal.Text = text;
        if (first >= 0)
        {
            dot.Active = true;
            flag.Active = false;
            dot.UpdateValues(profile.Skins.DefaultSkin, shownNumber);
            // Over the middle of the gap, as the text is laid out centred in the pill, and no wider than it.
            float before = Measure(text.Substring(0, first), size);
            float gap = Measure(Gap, size);
            dotX = -width / 2 + before + gap / 2;
            float fit = Math.Clamp((gap + 6f) / DotDiameter, 0.6f, 1f);
            dot.Scale = new Vec2(fit, fit);
        }
        else
        {
            dot.Active = false;
            flag.Active = true;
            dotX = 0;
        }
        SetInner(inner.Size.x);
    }

    private float Measure(string text, float size) => MeasureText?.Invoke(text, size) ?? text.Length * size * 0.52f;

    // The number as a whole word, so the 2 of "32" is not taken for a 2.
    private static int IndexOfNumber(string text, string number)
    {
        int from = 0;
        while (true)
        {
            int i = text.IndexOf(number, from, StringComparison.Ordinal);
            if (i < 0) return -1;
            bool left = i == 0 || !char.IsDigit(text[i - 1]);
            bool right = i + number.Length >= text.Length || !char.IsDigit(text[i + number.Length]);
            if (left && right) return i;
            from = i + 1;
        }
    }

    private static string ReplaceNumber(string text, string number)
    {
        var b = new StringBuilder(text.Length + 8);
        int from = 0;
        while (true)
        {
            int i = IndexOfNumberFrom(text, number, from);
            if (i < 0) break;
            b.Append(text, from, i - from).Append(Gap);
            from = i + number.Length;
        }
        b.Append(text, from, text.Length - from);
        return b.ToString();
    }

    private static int IndexOfNumberFrom(string text, string number, int start)
    {
        int i = IndexOfNumber(text[start..], number);
        return i < 0 ? -1 : i + start;
    }
}
