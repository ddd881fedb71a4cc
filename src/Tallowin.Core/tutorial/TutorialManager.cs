using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Tutorial;

/// <summary>
/// The guided first game: plays the lesson's steps in order, fades their texts, restarts a step that
/// went wrong with a gentle word, and hands back to the session at the end. Opened again from the
/// settings it carries a close button, and the back key leaves it at any step. The first lesson
/// has a quiet skip instead, which asks before it ends the lesson, and so does the back key.
/// </summary>
public sealed class TutorialManager : Node, IGuidedGame, ICanvasFitted
{
    public const float FadeTime = 1f;
    public const float FadeOutStagger = 0.3f;
    public const float StepChangeDelay = 1f;
    public const float RestartDelay = 1f;
    public const float RestartDropDelay = 0.5f;
    public const float CloseButtonTime = 0.3f;
    private static readonly Rgba Ink = Rgba.FromHex("#39405A");
    private static readonly Rgba RetryInk = Rgba.FromHex("#A33E17");
    private static readonly Rgba LightRetryInk = Rgba.FromHex("#FFB497");
    private static readonly Rgba Green = Rgba.FromHex("#45BF86");
    private static readonly Rgba Coral = Rgba.FromHex("#EE7566");

    private readonly Engine engine;
    private readonly GameScene scene;
    private readonly IRandomSource random;
    private readonly Func<IDotLook> look;
    private readonly Func<RunSession> session;
    private readonly IReadOnlyList<TutorialStep> steps;
    private readonly Node[] texts;
    private readonly LabelNode[] bodies;
    private readonly string[] bodyKeys;
    private readonly GridTutorial?[] boards;
    private readonly Node handLayer;
    private int _currentTutorial = -1;
    private bool running;
    private bool haveCloseButton;
    private readonly LangManager lang;

    public TutorialManager(Engine engine, GameScene scene, IRandomSource random, Func<IDotLook> look, Func<RunSession> session,
        LangManager lang, IReadOnlyList<TutorialStep>? steps = null) : base("TutorialManager")
    {
        this.lang = lang;
        this.engine = engine;
        this.scene = scene;
        this.random = random;
        this.look = look;
        this.session = session;
        this.steps = steps ?? TutorialSteps.All;
        if (this.steps.Count == 0 || !this.steps[0].HasBoard) throw new ArgumentException("The lesson starts with a board.", nameof(steps));
        FillsCanvas = 1f;
        scene.TutorialUI.FillsCanvas = 1f;
        scene.TutorialUI.Add(this);

        texts = new Node[this.steps.Count];
        bodies = new LabelNode[this.steps.Count];
        bodyKeys = new string[this.steps.Count];
        boards = new GridTutorial?[this.steps.Count];
        for (int i = 0; i < this.steps.Count; i++) texts[i] = BuildTexts(i);
        CanvasShape.Track(this);
        handLayer = Add(new Node("Hands"));

        _closeButton = Add(new ButtonNode("TutorialCloseButton")
        {
            Kind = ShapeKind.Circle,
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-95, 105),
            Size = new Vec2(96, 96),
            NormalColor = new Rgba(0, 0, 0, 0.08f),
        });
        foreach (var angle in new[] { 45f, -45f })
            _closeButton.Add(new ShapeNode("Cross") { Kind = ShapeKind.RoundedRect, Size = new Vec2(48, 12), CornerRadius = 6, Rotation = angle, Color = Ink });
        _closeButton.Click += CloseTutorial;
        _closeButton.Active = false;

        _skipButton = Add(new ButtonNode("TutorialSkipButton")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-190, 105),
            Size = new Vec2(320, 96),
            CornerRadius = 48,
            NormalColor = new Rgba(0, 0, 0, 0.08f),
        });
        skipCaption = _skipButton.Add(new LabelNode("Caption", "", 44) { Color = Ink, Size = new Vec2(280, 70), ShrinkToFit = true });
        _skipButton.Click += AskToSkip;
        _skipButton.Active = false;
        question = BuildSkipQuestion(out questionText, out _skipYes, out _skipNo);

        lang.Language.Bind(this, _ => Relabel());
    }

    private readonly ButtonNode _closeButton;
    private readonly ButtonNode _skipButton;
    private readonly LabelNode skipCaption;
    private readonly Node question;
    private readonly LabelNode questionText;
    private readonly ButtonNode _skipYes;
    private readonly ButtonNode _skipNo;

    public ButtonNode CloseButton => _closeButton;
    /// <summary>The first lesson's way out; it asks first.</summary>
    public ButtonNode SkipButton => _skipButton;
    public ButtonNode SkipYesButton => _skipYes;
    public ButtonNode SkipNoButton => _skipNo;
    /// <summary>The question whether to leave the first lesson is on screen.</summary>
    public bool IsAskingToSkip => question.Active;
    public bool IsRunning => running;
    /// <summary>The index of the step on screen, −1 before the first start.</summary>
    public int CurrentTutorial => _currentTutorial;
    public IReadOnlyList<TutorialStep> Steps => steps;
    public Node StepTexts(int index) => texts[index];

    /// <summary>How much larger the lesson's words and boards are drawn on a wide canvas.</summary>
    public const float LandscapeScale = 1.25f;

    /// <summary>
    /// A wide canvas has height to spare beside nothing: the words and the board grow together about
    /// the canvas's centre, so they keep the portrait arrangement; the close button stays in its corner.
    /// </summary>
    public void FitCanvas(Vec2 canvas)
    {
        float s = CanvasShape.IsLandscape(canvas) ? LandscapeScale : 1f;
        foreach (var group in texts)
        {
            group.Scale = new Vec2(s, s);
            // The group hangs from the top edge; this keeps its words where scaling about the centre puts them.
            group.Position = new Vec2(0f, -canvas.y / 2f * (s - 1f));
        }
        scene.TutorialBoard.Scale = new Vec2(s, s);
    }
    public LabelNode StepBody(int index) => bodies[index];
    public GridTutorial? CurrentBoard => _currentTutorial >= 0 && _currentTutorial < boards.Length ? boards[_currentTutorial] : null;

    /// <summary>
    /// The chain the step on screen asks for, as canvas points along its hand's path; null while the
    /// step takes no move (no board, dots still dropping, a move being judged, a chain in hand).
    /// </summary>
    public Vec2[]? WantedChain()
    {
        if (!running || CurrentBoard is not { IsAttemptRunning: true } board) return null;
        if (board.Grid.Input.TakenItemsSize() > 0 || !board.Animations.IsAtRest()) return null;
        var cells = board.Step.HandPath;
        var points = new Vec2[cells.Count];
        for (int i = 0; i < cells.Count; i++) points[i] = board.CellWorldPosition(cells[i].x, cells[i].y);
        return points;
    }

    /// <summary>Every text label of the lesson, for the skins to colour.</summary>
    public IEnumerable<LabelNode> Labels()
    {
        foreach (var t in texts)
            foreach (var c in t.Children)
                if (c is LabelNode l) yield return l;
    }

    /// <summary>Starts the lesson from its first step; with the close button when it was asked for.</summary>
    public void StartTutorial(bool haveCloseButton)
    {
        if (!haveCloseButton && SkipFirstLesson)
        {
            session().EndTutorial();
            return;
        }
        StopPending();
        running = true;
        this.haveCloseButton = haveCloseButton;
        ApplyInks();

        _currentTutorial = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            ResetBody(i);
            SetStepShown(i, false);
        }
        int generation = ++startGeneration;
        if (!haveCloseButton && IntroLogo is { } logo)
        {
            logo(() => { if (running && generation == startGeneration) BeginFirstStep(); });
            // Built while the logo plays, not before the first frame.
            engine.Scheduler.Delay(0.2f, BuildBoards, realTime: true, owner: this);
        }
        else BeginFirstStep();

        engine.Tweens.KillAll(_closeButton);
        question.Active = false;
        _skipButton.Active = false;
        if (haveCloseButton)
        {
            _closeButton.Active = true;
            _closeButton.Scale = Vec2.Zero;
            engine.Tweens.Scale(_closeButton, 1f, CloseButtonTime).SetRealTime().SetTarget(_closeButton).SetEase(Ease.OutBack);
        }
        else _closeButton.Active = false;
    }

    /// <summary>The skin's backdrop the lesson stands on: its inks are chosen to read on it.</summary>
    public Func<Rgba>? Backdrop { get; set; }

    private Rgba BackdropColor => Backdrop?.Invoke() ?? Rgba.White;

    // The skin colours the titles; the lesson's other words and marks follow them.
    private Rgba TextInk => texts[0].Children[0] is LabelNode title ? title.Color : Ink;

    private void ApplyInks()
    {
        var ink = TextInk.WithAlpha(1f);
        foreach (var child in _closeButton.Children)
            if (child is ShapeNode cross) cross.Color = ink;
        skipCaption.Color = ink;
        // A dark backdrop lightens under the round buttons instead of darkening.
        bool dark = GameSkins.Contrast(Rgba.White, BackdropColor) > GameSkins.Contrast(Rgba.Black, BackdropColor);
        var tint = dark ? new Rgba(1, 1, 1, 0.14f) : new Rgba(0, 0, 0, 0.08f);
        _closeButton.NormalColor = tint;
        _skipButton.NormalColor = tint;
    }

    /// <summary>A first launch counts its lesson as done at once (the tests' default).</summary>
    public bool SkipFirstLesson { get; set; }

    /// <summary>Plays the logo before the first lesson and calls back when it has gone.</summary>
    public Action<Action>? IntroLogo { get; set; }

    private int startGeneration;

    private void BeginFirstStep()
    {
        BuildBoards();
        // The first lesson can be left too, quietly, once its first board is there.
        if (!haveCloseButton) _skipButton.Active = true;
        SetStepShown(0, true);
        if (CurrentBoard is { } board)
        {
            board.Grid.SetLook(look());
            board.StartTutorial(0f);
        }
        FadeIn(texts[0]);
    }

    /// <summary>The step on screen was passed: its texts fade out and the next step comes a second later.</summary>
    public void NextTutorial()
    {
        if (!running) return;
        FadeOut(texts[_currentTutorial]);
        engine.Scheduler.Delay(StepChangeDelay, ChangeStep, realTime: true, owner: this);
    }

    /// <summary>The step on screen went wrong: a gentle word, and the same board again a second later.</summary>
    public void RestartTutorial()
    {
        if (!running || CurrentBoard is not { } board) return;
        board.Grid.Input.CancelChain();
        var step = steps[_currentTutorial];
        if (step.WrongMoveTextKeys.Count > 0) ShowRetry(_currentTutorial, step.WrongMoveTextKeys[0]);
        engine.Scheduler.Delay(RestartDelay, () =>
        {
            if (!running || CurrentBoard != board) return;
            board.ClearComplete();
            board.StartTutorial(RestartDropDelay);
        }, realTime: true, owner: this);
    }

    /// <summary>
    /// The close button and the back key (routed by the screen flow): a replayed lesson ends where it
    /// stands; the first one asks whether to skip it, and the back key over that question says no.
    /// </summary>
    public void CloseTutorial()
    {
        if (!running) return;
        if (haveCloseButton) EndTutorial();
        else if (question.Active) KeepLearning();
        else AskToSkip();
    }

    /// <summary>A move that joined nothing (a lone dot let go): the step's word for it, on the same board.</summary>
    public void AnswerLoneDot()
    {
        if (!running || question.Active || _currentTutorial < 0 || _currentTutorial >= steps.Count) return;
        var step = steps[_currentTutorial];
        var key = step.LoneDotTextKey ?? (step.WrongMoveTextKeys.Count > 0 ? step.WrongMoveTextKeys[0] : null);
        if (key != null) ShowRetry(_currentTutorial, key);
    }

    private void AskToSkip()
    {
        if (!running || haveCloseButton || question.Active) return;
        CurrentBoard?.Grid.Input.CancelChain();
        question.Active = true;
        question.BringToFront();
        engine.Tweens.KillAll(question);
        question.Alpha = 0f;
        engine.Tweens.Fade(question, 1f, 0.2f).SetRealTime().SetTarget(question);
    }

    private void KeepLearning()
    {
        engine.Tweens.KillAll(question);
        question.Active = false;
    }

    private void SkipLesson()
    {
        if (!question.Active) return;
        KeepLearning();
        EndTutorial();
    }

    // A card over the lesson: skip it (it stays in the settings) or carry on.
    private Node BuildSkipQuestion(out LabelNode text, out ButtonNode yes, out ButtonNode no)
    {
        var layer = Add(new ShapeNode("SkipQuestion") { Kind = ShapeKind.Rect, FillsCanvas = 1f, Color = new Rgba(0, 0, 0, 0.45f), BlocksPointer = true, Active = false });
        var card = layer.Add(new ShapeNode("Card") { Kind = ShapeKind.RoundedRect, Size = new Vec2(880, 600), CornerRadius = 56, Color = Rgba.White, ShadowOffset = 16, BlocksPointer = true });
        text = card.Add(new LabelNode("Message", "", 56) { Color = Ink, Position = new Vec2(0, -110), Size = new Vec2(760, 260), Wrap = true, ShrinkToFit = true });
        yes = card.Add(QuestionButton("SkipYesButton", Coral, new Vec2(-195, 160)));
        no = card.Add(QuestionButton("SkipNoButton", Green, new Vec2(195, 160)));
        yes.Click += SkipLesson;
        no.Click += KeepLearning;
        return layer;
    }

    private static ButtonNode QuestionButton(string name, Rgba color, Vec2 at)
    {
        var button = new ButtonNode(name) { Kind = ShapeKind.RoundedRect, Position = at, Size = new Vec2(360, 150), CornerRadius = 75, NormalColor = color, ShadowOffset = 8 };
        button.Add(new LabelNode("Caption", "", 54) { Color = Rgba.White, Size = new Vec2(300, 90), ShrinkToFit = true });
        return button;
    }

    private static LabelNode CaptionOf(ButtonNode button) => (LabelNode)button.Children[0];

    private void ChangeStep()
    {
        if (!running) return;
        SetStepShown(_currentTutorial, false);
        _currentTutorial += 1;
        if (_currentTutorial >= steps.Count - 1 && haveCloseButton)
            engine.Tweens.Scale(_closeButton, 1f, CloseButtonTime).SetRealTime().SetTarget(_closeButton);
        if (_currentTutorial >= steps.Count)
        {
            EndTutorial();
            return;
        }
        var step = steps[_currentTutorial];
        SetStepShown(_currentTutorial, true);
        if (boards[_currentTutorial] is { } board)
        {
            board.Grid.SetLook(look());
            board.StartTutorial(0f);
        }
        else
        {
            // Words without a board leave on their own: they fade out in time for the change.
            var group = texts[_currentTutorial];
            engine.Scheduler.Delay(MathF.Max(0f, step.Delay - FadeTime - FadeOutStagger), () => FadeOut(group), realTime: true, owner: this);
            engine.Scheduler.Delay(step.Delay, ChangeStep, realTime: true, owner: this);
        }
        FadeIn(texts[_currentTutorial]);
    }

    private void EndTutorial()
    {
        StopPending();
        running = false;
        engine.Tweens.KillAll(_closeButton);
        _closeButton.Active = false;
        _skipButton.Active = false;
        question.Active = false;
        for (int i = 0; i < steps.Count; i++) SetStepShown(i, false);
        session().EndTutorial();
    }

    // Timers and fades of an earlier start must not reach into this one.
    private void StopPending()
    {
        engine.Scheduler.StopAll(this);
        foreach (var t in texts)
            foreach (var c in t.Children) engine.Tweens.KillAll(c);
        foreach (var b in boards) b?.Stop();
    }

    private void SetStepShown(int index, bool shown)
    {
        texts[index].Active = shown;
        if (boards[index] is { } board)
        {
            if (!shown) board.Stop();
            board.Root.Active = shown;
        }
    }

    /// <summary>Text child i fades in after i seconds, over a second.</summary>
    private void FadeIn(Node group)
    {
        int i = 0;
        foreach (var child in group.Children)
        {
            if (child is not LabelNode label) { i++; continue; }
            engine.Tweens.KillAll(label);
            label.Alpha = 0f;
            engine.Tweens.Fade(label, 1f, FadeTime).SetDelay(i).SetRealTime().SetTarget(label);
            i++;
        }
    }

    /// <summary>Text child i fades out after i × 0.3 s, over a second.</summary>
    private void FadeOut(Node group)
    {
        int i = 0;
        foreach (var child in group.Children)
        {
            if (child is not LabelNode label) { i++; continue; }
            engine.Tweens.KillAll(label);
            engine.Tweens.Fade(label, 0f, FadeTime).SetDelay(i * FadeOutStagger).SetRealTime().SetTarget(label);
            i++;
        }
    }

    private void ShowRetry(int index, string key)
    {
        bodyKeys[index] = key;
        var body = bodies[index];
        body.Text = lang.Get(key);
        var backdrop = BackdropColor;
        body.Color = GameSkins.Contrast(RetryInk, backdrop) >= GameSkins.Contrast(LightRetryInk, backdrop) ? RetryInk : LightRetryInk;
        engine.Tweens.KillAll(body);
        body.Alpha = 1f;
        body.Scale = Vec2.One;
        engine.Tweens.PunchScale(body, 0.06f, 0.4f).SetRealTime().SetTarget(body);
    }

    private void ResetBody(int index)
    {
        var keys = steps[index].TextKeys;
        bodyKeys[index] = keys.Count > 1 ? keys[1] : "";
        bodies[index].Color = TextInk;
        bodies[index].Scale = Vec2.One;
        Relabel();
    }

    private void Relabel()
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var keys = steps[i].TextKeys;
            if (texts[i].Children.Count > 0 && texts[i].Children[0] is LabelNode title && keys.Count > 0) title.Text = lang.Get(keys[0]);
            if (bodyKeys[i] is { Length: > 0 } key) bodies[i].Text = lang.Get(key);
        }
        skipCaption.Text = lang.Get("TutorialSkip");
        questionText.Text = lang.Get("TutorialSkipQuestion");
        CaptionOf(_skipYes).Text = lang.Get("TutorialSkipYes");
        CaptionOf(_skipNo).Text = lang.Get("TutorialSkipNo");
    }

    // A title and a line or two under it, at the top of the screen.
    private Node BuildTexts(int index)
    {
        var step = steps[index];
        // A step without a board has the whole screen: its words sit lower, where a board would be.
        float top = step.HasBoard ? 330f : 760f;
        var group = Add(new Node("TutorialTexts" + step.Number) { Anchor = new Vec2(0.5f, 0), Active = false });
        group.Add(new LabelNode("Title", "", step.HasBoard ? 72 : 92) { Color = Ink, Position = new Vec2(0, top), Size = new Vec2(960, 110), ShrinkToFit = true });
        bodies[index] = group.Add(new LabelNode("Text", "", 56) { Color = Ink, Position = new Vec2(0, top + 170), Size = new Vec2(940, 200), Wrap = true, ShrinkToFit = true });
        bodyKeys[index] = step.TextKeys.Count > 1 ? step.TextKeys[1] : "";
        return group;
    }

    // The boards are made the first time the lesson runs, not at start-up.
    private void BuildBoards()
    {
        for (int i = 0; i < steps.Count; i++)
        {
            if (boards[i] != null || !steps[i].HasBoard) continue;
            var root = scene.TutorialBoard.Add(new Node("TutorialBoard" + steps[i].Number) { Active = false });
            var board = new GridTutorial(engine, steps[i], root, handLayer, random, look(), InTutorial) { TutorialManagerEvents = this };
            var s = session();
            board.Grid.Match.PlaySound += s.Sound.PlaySound;
            board.Grid.Input.PlaySound += s.Sound.PlaySound;
            board.Grid.Input.PlayTakeItemSound += s.Sound.PlayTakeItemSound;
            boards[i] = board;
        }
        // The hands go over the boards' texts but under the close button.
        handLayer.BringToFront();
        _closeButton.BringToFront();
        _skipButton.BringToFront();
        question.BringToFront();
    }

    private bool InTutorial() => running && !question.Active && session().GetGameState().state == State.Tutorial;
}
