/*
 * Keeps a small button in step with the word quest and the run. While the node is active it
 * listens to both: quest events refresh the label and the wiggle, and a change of game state
 * refreshes the button's visibility and the wiggle. An opened letter or word also schedules a
 * delayed attempt to open the quest window, and a press on the button tries at once; both paths
 * check the run's state first. The label is guarded by a cached number, and the looping wiggle is
 * made once, then only played and paused.
 */
using System.Globalization;
using Tallowin.Features.Quest;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Quest;

/// <summary>
/// The word-quest button beside the board: the open letters out of five, or the time to the next
/// word; it wiggles while the stars wait, and opens the window on the first letter and on the last.
/// </summary>
public sealed class UISmallDailyQuest : Node
{
    /// <summary>How long after a letter opens the window comes up (real time).</summary>
    public const float OpenWindowDelay = 0.2f;
    private static readonly Rgba PanelColor = new(0, 0, 0, 0.08f);

    private readonly Engine engine;
    private readonly TweenManager tweens;
    private readonly DailyQuestManager quest;
    private readonly RunSession game;
    private readonly UIController ui;
    private readonly SoundManager sound;
    private readonly GameAnalytics analytics;
    private readonly Node inner;
    private readonly Node icon;
    private readonly LabelNode text;
    private readonly Sequence wiggle;
    private Tween? squash;
    private bool subscribed;

    public UISmallDailyQuest(Engine engine, DailyQuestManager quest, RunSession game, UIController ui, SoundManager sound,
        GameAnalytics analytics) : base("SmallDailyQuest")
    {
        this.engine = engine;
        tweens = engine.Tweens;
        this.quest = quest;
        this.game = game;
        this.ui = ui;
        this.sound = sound;
        this.analytics = analytics;

        Button = Add(new ButtonNode("SmallDailyQuestButton")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(250, 96),
            CornerRadius = 48,
            NormalColor = PanelColor,
        });
        Button.Click += Click;
        inner = Button.Add(new Node("Inner"));
        icon = inner.Add(new Node("Icon") { Position = new Vec2(-80, 0) });
        icon.Add(new ShapeNode("Tile")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(66, 66),
            CornerRadius = 16,
            Color = new Rgba(230 / 255f, 79 / 255f, 98 / 255f, 1f),
            ShadowOffset = 3,
        });
        icon.Add(new LabelNode("IconLetter", "A", 46) { Color = Rgba.White, Size = new Vec2(56, 56), ShrinkToFit = true });
        text = inner.Add(new LabelNode("SmallDailyQuestText", "", 46)
        {
            Position = new Vec2(44, 2),
            Size = new Vec2(140, 60),
            ShrinkToFit = true,
        });

        // Built once; it plays only while the stars wait.
        wiggle = tweens.Sequence();
        wiggle.Append(new Shake(tweens.Motion, icon, new[] { 5f, -5f, 3f, 0f }, new[] { 0.15f, 0.3f, 0.15f, 0.1f }).Play(tweens));
        wiggle.AppendInterval(1.2f);
        // Loops without end, so it has to be paused here and again on deactivation; nothing else
        // would stop it.
        wiggle.SetLoops(-1, LoopType.Restart).SetDecor();
        wiggle.Pause();
    }

    public ButtonNode Button { get; }
    public LabelNode Text => text;
    public bool IsWiggling => wiggle.IsPlaying;
    public bool IsShown => Button.Active;

    protected override void OnActivated()
    {
        // Guards against a second activation without a deactivation between: doubled handlers
        // would schedule two window openings for one letter.
        if (!subscribed)
        {
            subscribed = true;
            quest.OnOpenedWord += Quest_OnOpenedWord;
            quest.OnUpdateTime += Quest_OnUpdateTime;
            quest.OnOpenedLetter += Quest_OnOpenedLetter;
            quest.OnGenerateNewWord += Quest_OnUpdateTime;
            game.OnChangeGameState += Game_OnChangeGameState;
        }
        // Visibility goes first, because UpdateWiggle reads whether the button is active in the
        // hierarchy.
        ApplyVisibility();
        UpdateText();
        UpdateWiggle();
    }

    protected override void OnDeactivated()
    {
        if (!subscribed) return;
        subscribed = false;
        quest.OnOpenedWord -= Quest_OnOpenedWord;
        quest.OnUpdateTime -= Quest_OnUpdateTime;
        quest.OnOpenedLetter -= Quest_OnOpenedLetter;
        quest.OnGenerateNewWord -= Quest_OnUpdateTime;
        game.OnChangeGameState -= Game_OnChangeGameState;
        // The icon may stop mid-shake here; the next activation either plays on or, through
        // UpdateWiggle, sets it straight.
        wiggle.Pause();
    }

    // Shown in the runs where letters appear on the dots.
    private void ApplyVisibility() => Button.Active = game.Rules.LettersAppear;

    private void Game_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        ApplyVisibility();
        UpdateWiggle();
    }

    private void Quest_OnUpdateTime()
    {
        UpdateText();
        UpdateWiggle();
    }

    // The text is made again only when what it says changes: the tick comes every second.
    private void UpdateText()
    {
        long shown;
        if (quest.State == DailyQuestState.Timeout)
        {
            // Countdown values are kept below zero so they cannot equal a letter count: 0 seconds
            // left gives -1, 59 gives -60, while no open letters gives 0. Without the shift,
            // moving from 3 seconds left to 3 open letters would look like no change and leave the
            // old text.
            shown = -1 - (long)quest.SecondsLeft;
            if (shown == shownValue) return;
            text.Text = quest.PrintTime;
        }
        else
        {
            shown = quest.GetOpenLettersCount();
            if (shown == shownValue) return;
            text.Text = shown.ToString(CultureInfo.InvariantCulture) + " / " + WordList.WordLength.ToString(CultureInfo.InvariantCulture);
        }
        shownValue = shown;
    }

    /// <summary>
    /// What the label last showed, in UpdateText's encoding. The starting value matches neither a
    /// count nor a countdown, so the first call always writes the text.
    /// </summary>
    private long shownValue = long.MinValue;

    private void UpdateWiggle()
    {
        if (quest.State == DailyQuestState.Reward && Button.ActiveInHierarchy)
        {
            if (!wiggle.IsPlaying) wiggle.Play();
            return;
        }
        // Already at rest, nothing to do. Rotation and alpha are tested too, since a paused wiggle
        // can still have left the icon tilted.
        if (wiggle.IsPaused && icon.Rotation == 0f && icon.Alpha == 1f) return;
        wiggle.Pause();
        icon.Rotation = 0f;
        icon.Alpha = 1f;
    }

    private void Quest_OnOpenedLetter(int open)
    {
        UpdateText();
        UpdateWiggle();
        // A letter opened during the previous squash would otherwise start from a half-grown scale
        // with two tweens pulling at it.
        squash?.Kill();
        inner.Scale = Vec2.One;
        var seq = tweens.Sequence();
        seq.Append(tweens.Scale(inner, new Vec2(1.2f, 1.2f), 0.3f));
        seq.Append(tweens.Scale(inner, Vec2.One, 0.3f));
        squash = seq;
        // Runs beside the squash, not after it: the window is tried at 0.2 s, while the squash
        // takes 0.6 s.
        engine.Scheduler.Delay(OpenWindowDelay, OpenOnFirstLetter, realTime: true, owner: this);
    }

    private void OpenOnFirstLetter()
    {
        // The count is read after the delay, so if a second letter opens within those 0.2 s it is
        // 2 and this call opens nothing.
        if (quest.GetOpenLettersCount() == 1) OpenWindowFromPlay();
    }

    private void Quest_OnOpenedWord(string word) =>
        engine.Scheduler.Delay(OpenWindowDelay, OpenWindowFromPlay, realTime: true, owner: this);

    // Only over the board in play: never over another popup, nor once the run is over.
    private void OpenWindowFromPlay()
    {
        // Checked when the delay ends, as the run may have ended or left play meanwhile.
        if (game.IsGameOver || game.GetGameState().state != State.Play) return;
        ui.Open<UIDailyQuest>();
    }

    public void Click()
    {
        // Stricter than the delayed path, as it also needs ui.IsAlreadyLaunch. A refused press
        // only plays the negative sound and is not tracked.
        if (game.IsGameOver || !ui.IsAlreadyLaunch || game.GetGameState().state != State.Play)
        {
            sound.PlaySound(SoundManager.UINegativeClick);
            return;
        }
        ui.Open<UIDailyQuest>();
        sound.PlaySound(SoundManager.UIClick);
        analytics.TrackWordChallengeButtonClick(quest.GetOpenLettersCount());
    }
}
