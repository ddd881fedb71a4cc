using System.Globalization;
using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// Scores every merge and keeps the run's score and the mode's best on screen; the score counts up
/// to each new total. When a chain is let go, a praise word that grows with the chain pops up in the
/// chain's colour where the chain preview stood (it is empty between chains), so it hides nothing.
/// Scoring goes on while the panel is hidden.
/// </summary>
public sealed class UIScorePanel : Node
{
    /// <summary>The praise words, from short chains to long ones.</summary>
    private static readonly string[] _addScoreStrings =
        { "PraiseNice", "PraiseGreat", "PraiseSuperb", "PraiseAmazing", "PraiseLegendary" };

    private const float ScoreY = 30f;
    /// <summary>Where the praise word pops, from the panel's centre: over the idle chain preview.</summary>
    public const float PraiseY = 215f;
    /// <summary>How long the score takes to count up to a new total, and how often its text changes meanwhile.</summary>
    public const float CountUpDuration = 0.4f;
    private const float CountUpStep = 0.05f;
    private static readonly Vec2[] PraiseRim = { new(0, 8), new(-3, -3), new(3, -3), new(-3, 3), new(3, 3) };

    private readonly TweenManager tweens;
    private readonly PlayerProfile profile;
    private readonly LangManager lang;
    private readonly Func<IDotLook> look;
    private readonly Node body;
    private readonly Node scoreHolder;
    private readonly LabelNode currentScoreText;
    private readonly LabelNode bestScoreText;
    private readonly Node praise;
    private readonly LabelNode nextScoreText;
    private readonly LabelNode[] praiseOutline;
    private readonly Node[] uiNodes;
    private RunSession? game;
    private long _lastScore;
    private int _lastCount;
    private long shownScore = -1;
    private long countFrom;
    private float countTime = -1f;
    private float countNextStep;
    private bool countNextChange;
    private long bestFloor = -1;
    private long shownBest = -1;
    // The pop is made of tweens nobody holds (reused once over); this says it is the pop that plays.
    private bool praisePopping;
    private readonly BoomParticles bestSparks;
    private bool bestCelebrated;
    private bool bestCelebrationPending;
    /// <summary>The colour of a beaten record.</summary>
    public static readonly Rgba RecordGold = Rgba.FromHex("#FFC83D");
    private const string NewBestKey = "NewBestScore";

    public UIScorePanel(Engine engine, PlayerProfile profile, LangManager lang, Func<IDotLook> look) : base("ScorePanel")
    {
        this.lang = lang;
        tweens = engine.Tweens;
        this.profile = profile;
        this.look = look;
        Size = new Vec2(560, 180);
        body = Add(new Node("Body"));

        var bestTitle = body.Add(new LabelNode("SBTextBest", "", 34)
        {
            Position = new Vec2(-128, -58),
            Size = new Vec2(240, 44),
            Align = TextAlign.Right,
            ShrinkToFit = true,
        });
        bestScoreText = body.Add(new LabelNode("BestScoreText", "0", 38)
        {
            Position = new Vec2(128, -58),
            Size = new Vec2(240, 48),
            Align = TextAlign.Left,
            ShrinkToFit = true,
        });
        scoreHolder = body.Add(new Node("Score") { Position = new Vec2(0, ScoreY) });
        currentScoreText = scoreHolder.Add(new LabelNode("CurrentScoreText", "0", 110)
        {
            Size = new Vec2(540, 120),
            ShrinkToFit = true,
        });

        praise = body.Add(new Node("Praise") { Position = new Vec2(0, PraiseY), Scale = Vec2.Zero, Alpha = 0 });
        // A drop shadow and a dark rim keep the word readable in the light colours of small numbers.
        praiseOutline = new LabelNode[PraiseRim.Length];
        for (int i = 0; i < PraiseRim.Length; i++)
        {
            praiseOutline[i] = praise.Add(new LabelNode("PraiseRim", "", 84)
            {
                Position = PraiseRim[i],
                Size = new Vec2(640, 110),
                ShrinkToFit = true,
                Color = i == 0 ? new Rgba(0, 0, 0, 0.25f) : new Rgba(0, 0, 0, 0.4f),
            });
        }
        nextScoreText = praise.Add(new LabelNode("NextScoreText", "", 84)
        {
            Size = new Vec2(640, 110),
            ShrinkToFit = true,
        });
        uiNodes = new Node[] { currentScoreText, bestScoreText, bestTitle };
        // Sparks behind the score when the run beats the record; board-sized bursts drawn large.
        bestSparks = body.Add(new BoomParticles(tweens, new RandomSource(17)) { Position = new Vec2(0, ScoreY), Scale = new Vec2(40f, 40f) });
        bestSparks.SetSiblingIndex(0);

        profile.ScoreValue.Bind(this, Profile_OnChangeScore);
        profile.BestScoreValue.Bind(this, Profile_OnChangeBestScore);
    }

    /// <summary>The labels that take the skin's interface colour.</summary>
    public IReadOnlyList<Node> UINodes => uiNodes;

    public LabelNode CurrentScoreLabel => currentScoreText;
    public LabelNode BestScoreLabel => bestScoreText;
    public LabelNode PraiseLabel => nextScoreText;
    /// <summary>The praise word is on its way in, up, or out.</summary>
    public bool IsPraiseShowing => praisePopping && tweens.IsTweening(praise);
    /// <summary>The praise word and its pop; its scale and alpha are the animation.</summary>
    public Node Praise => praise;

    /// <summary>The modes that show their score.</summary>
    public static bool IsShownInMode(GameMode mode) => RunRulesTable.For(mode).ShowsScore;

    private bool IsShownInRun => game?.Rules.ShowsScore ?? IsShownInMode(profile.CurrentGameMode);

    /// <summary>
    /// Points for merging a chain of <paramref name="count"/> dots of number <paramref name="number"/>:
    /// 2^k · number · k with k = floor(log2(count)); 2 or 3 dots earn 2n, 4 to 7 earn 8n, 8 to 15 earn 24n.
    /// </summary>
    public static long GetScoreFor(long number, int count)
    {
        // log2 of 0 or less has no meaning, and a single dot earns nothing.
        if (count < 2) return 0;
        double k = Math.Floor(Math.Log2(count));
        double points = Math.Round(Math.Pow(2, k) * number * k, MidpointRounding.ToEven);
        if (points >= long.MaxValue) return long.MaxValue;
        if (points <= long.MinValue) return long.MinValue;
        return (long)points;
    }

    public static long GetScoreFor(GridItem dot, int count) => GetScoreFor(dot.Number, count);

    /// <summary>Which praise word a chain of this length earns.</summary>
    public static int PraiseIndex(int count) =>
        count <= 2 ? 0 : count <= 4 ? 1 : count <= 6 ? 2 : count <= 8 ? 3 : 4;

    /// <summary>Listens to the merges and the chain for good; the labels follow the profile while shown.</summary>
    public void Bind(RunSession session)
    {
        if (game != null) throw new InvalidOperationException("The score panel is already bound to a run.");
        game = session;
        session.Events.Merged += Events_OnMerged;
        session.GameGridInput.OnTakeItem += OnTakeItemHandler;
        session.GameGridInput.OnPlaceItem += OnPlaceItemHandler;
        session.GameGridInput.OnEndTakeItem += OnEndTakeItemHandler;
        session.GameGridInput.OnStartTakeItem += (_, _) => HidePraise();
        session.Events.RunStarted += _ => { bestCelebrated = false; bestCelebrationPending = false; };
        if (ActiveInHierarchy) AttachRun();
    }

    private void Events_OnMerged(long number, int count, long made) => AddScore(number, count);

    /// <summary>Points for a merged chain of <paramref name="count"/> dots of <paramref name="number"/>.</summary>
    public void AddScore(long number, int count)
    {
        long points = GetScoreFor(number, count);
        long score = profile.CurrentScore;
        bestFloor = shownBest;
        countNextChange = true;
        // A run of absurd length stops at the largest score instead of wrapping round to a negative one.
        profile.CurrentScore = points > 0 && score > long.MaxValue - points ? long.MaxValue : score + points;
        ShowCurrentScore();
        long previousBest = profile.BestScore;
        bool beaten = previousBest < profile.CurrentScore;
        if (beaten)
        {
            profile.SetBestScore(profile.CurrentScore, profile.CurrentGameMode);
            Zoom(bestScoreText);
        }
        Zoom(currentScoreText);
        // Only the merge that goes past an earlier record counts; afterwards the best just follows the score.
        if (beaten && !bestCelebrated && previousBest > 0 && score < previousBest) CelebrateBest();
        countNextChange = false;
        ShowBestScore();
    }

    private void OnTakeItemHandler(object? sender, InputGridItemChangedEventArgs e)
    {
        if (e.Item != null) AddScoreInformation(e.Item, e.CountTakenItems);
    }

    private void OnPlaceItemHandler(object? sender, InputGridItemChangedEventArgs e)
    {
        if (e.Item != null) AddScoreInformation(e.Item, e.CountTakenItems);
    }

    private void AddScoreInformation(GridItem dot, int count)
    {
        long points = GetScoreFor(dot, count);
        // The length is kept on every change: chains of 4 to 7 earn the same points but not the same word.
        _lastCount = count;
        if (count != 1 && points == _lastScore) return;
        nextScoreText.Color = look().MainColor(dot.Number);
        _lastScore = points;
    }

    /// <summary>Times this run went past the mode's earlier best: 0 or 1.</summary>
    public int BestCelebrations { get; private set; }

    private void CelebrateBest()
    {
        bestCelebrated = true;
        bestCelebrationPending = true;
        BestCelebrations++;
        if (!ActiveInHierarchy || !body.Active) return;
        bestSparks.Play(Vec2.Zero, RecordGold, 3);
        Flash(bestScoreText);
        Flash(currentScoreText);
    }

    // The record's labels light up gold and settle back to the skin's colour.
    private void Flash(LabelNode label)
    {
        // Not a tween on the label: the zoom of the next merge kills those.
        var back = label.Color;
        label.Color = RecordGold;
        tweens.Value(RecordGold, back, 0.9f, c => label.Color = c).SetDelay(0.5f).SetEase(Ease.InQuad);
    }

    private void OnEndTakeItemHandler(object? sender, InputGridItemChangedEventArgs e)
    {
        if (bestCelebrationPending)
        {
            // The merge that beat the record says so in the praise word's place.
            bestCelebrationPending = false;
            var best = lang.Get(NewBestKey);
            nextScoreText.Text = best;
            nextScoreText.Color = RecordGold;
            for (int i = 0; i < praiseOutline.Length; i++) praiseOutline[i].Text = best;
            PopPraise();
            return;
        }
        if (_lastScore == 0) return;
        var text = lang.Get(_addScoreStrings[PraiseIndex(_lastCount)]);
        nextScoreText.Text = text;
        for (int i = 0; i < praiseOutline.Length; i++) praiseOutline[i].Text = text;
        if (_lastCount > 1) PopPraise();
    }

    // Grows in where the preview was, holds, then shrinks away: one line of time, laid out as
    // tweens that start together or after a delay, so a move makes none of its own.
    private void PopPraise()
    {
        tweens.KillAll(praise);
        praise.Scale = new Vec2(0.3f, 0.3f);
        praise.Alpha = 0;
        praise.Position = new Vec2(0, PraiseY + 24);
        praise.Rotation = -4;

        const float growTime = 0.2f, holdUntil = growTime + 0.6f;
        tweens.ScaleUnheld(praise, 1.4f, growTime, Ease.InOutQuad);
        tweens.FadeUnheld(praise, 1f, 0.12f);
        tweens.MoveUnheld(praise, new Vec2(0, PraiseY), growTime, Ease.OutQuad);
        tweens.RotateUnheld(praise, 0f, growTime);
        tweens.ScaleUnheld(praise, 0f, 0.2f, Ease.InQuad, delay: holdUntil);
        tweens.FadeUnheld(praise, 0f, 0.2f, delay: holdUntil, ease: Ease.InQuad);
        praisePopping = true;
    }

    // A new chain brings the preview back: the praise word makes way at once.
    private void HidePraise()
    {
        if (praise.Alpha <= 0f && praise.Scale.x <= 0f) return;
        praisePopping = false;
        tweens.KillAll(praise);
        tweens.ScaleUnheld(praise, 0f, 0.1f);
        tweens.FadeUnheld(praise, 0f, 0.1f);
    }

    // Up and back: the way back starts where the way up ends, as in a sequence.
    private void Zoom(Node label)
    {
        tweens.KillAll(label);
        tweens.ScaleUnheld(label, 1.1f, 0.3f);
        tweens.ScaleUnheld(label, 1f, 0.3f, delay: 0.3f);
    }

    // A merge counts up to its new total; a restart or a resumed run shows its score at once.
    private void ShowCurrentScore()
    {
        var score = profile.CurrentScore;
        if (countNextChange && shownScore >= 0 && score > shownScore && ActiveInHierarchy)
        {
            countFrom = countTime >= 0f ? CountedValue(countTime) : shownScore;
            countTime = 0f;
            countNextStep = CountUpStep;
            return;
        }
        countTime = -1f;
        SetScoreText(score);
    }

    private long CountedValue(float t)
    {
        float k = Math.Clamp(t / CountUpDuration, 0f, 1f);
        k = 1f - (1f - k) * (1f - k);
        return countFrom + (long)((profile.CurrentScore - countFrom) * (double)k);
    }

    private void SetScoreText(long value)
    {
        if (value == shownScore) return;
        shownScore = value;
        currentScoreText.Text = DotNumbers.FormatScore(value);
        ShowBestScore();
    }

    // The text changes a few times a count, not every frame.
    public override void Update(float deltaTime)
    {
        if (countTime < 0f) return;
        countTime += deltaTime;
        if (countTime >= CountUpDuration) { countTime = -1f; SetScoreText(profile.CurrentScore); ShowBestScore(); return; }
        if (countTime < countNextStep) return;
        countNextStep += CountUpStep;
        SetScoreText(CountedValue(countTime));
    }

    private void ShowBestScore()
    {
        var best = profile.BestScore;
        // A best the score is beating climbs with the score's count, from where it stood.
        if (countTime >= 0f && bestFloor >= 0 && best > bestFloor) best = Math.Clamp(shownScore, bestFloor, best);
        if (best == shownBest) return;
        shownBest = best;
        bestScoreText.Text = DotNumbers.FormatScore(best);
    }

    private void Refresh()
    {
        body.Active = IsShownInRun;
        ShowCurrentScore();
        ShowBestScore();
    }

    protected override void OnActivated()
    {
        if (game != null) AttachRun();
    }

    protected override void OnDeactivated()
    {
        if (game == null) return;
        game.OnChangeGameState -= Session_OnChangeGameState;
        game.OnRestartGame -= Session_OnRestartGame;
        game.OnLoadGame -= Refresh;
    }

    private void AttachRun()
    {
        game!.OnChangeGameState += Session_OnChangeGameState;
        game.OnRestartGame += Session_OnRestartGame;
        game.OnLoadGame += Refresh;
        Refresh();
    }

    private void Profile_OnChangeScore(long score) => ShowCurrentScore();

    private void Profile_OnChangeBestScore(long best) => ShowBestScore();

    private void Session_OnRestartGame()
    {
        body.Active = IsShownInRun;
        ShowBestScore();
    }

    private void Session_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        if (now.state == State.LoaderGrid) Refresh();
        else body.Active = IsShownInRun;
    }
}
