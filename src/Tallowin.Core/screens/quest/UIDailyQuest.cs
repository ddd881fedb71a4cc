using System.Globalization;
using Tallowin.Features.Quest;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Overlays;
using Tallowin.Services;

namespace Tallowin.Screens.Quest;

/// <summary>
/// The word-quest window: the letters of the word, open or closed, the 10 stars to collect once the
/// word is complete, and while the next word waits its countdown and the offer to unlock it by a video.
/// </summary>
public sealed class UIDailyQuest : UIPopup, IDeclaredScreen
{
    /// <summary>Carries its own dimmer; the back key steps back to where it was opened from.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIDailyQuest), ScreenLayer.OwnBackground, State.DailyQuest,
        Back: static ui => ui.ChangeToPrevState());

    public override ScreenDeclaration Declaration => Screen;

    public const string VideoType = "DAILY_QUEST_UNLOCK_NOW";
    private const float CardWidth = 920f;
    private const float CardHeight = 1100f;
    private const float LetterGap = 18f;

    private readonly Engine engine;
    private readonly TweenManager tweens;
    private readonly DailyQuestManager quest;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly SoundManager sound;
    private readonly LangManager lang;
    private readonly Node existWordPanel;
    private readonly Node wordNotAvailablePanel;
    private readonly Node lettersRow;
    private readonly LabelNode timerText;
    private readonly LabelNode progressText;
    private readonly Node unlockPanel;
    private readonly Node burstLayer;
    private readonly List<UILetter> letters = new();
    /// <summary>
    /// The word the present cells were made for. Refresh compares it with the quest's word, so the
    /// ticks in between keep the cells, and any letter show still running on them.
    /// </summary>
    private string builtWord = "";
    /// <summary>
    /// The open count last written to progressText; -1 equals no real count, so it forces the next
    /// write.
    /// </summary>
    private int shownProgress = -1;
    private bool isNeedGenerateNewWord;
    private bool subscribed;

    public UIDailyQuest(Engine engine, UIController uiController, DailyQuestManager quest, PublishingService publishing,
        GameAnalytics analytics, SoundManager sound, LangManager lang) : base("DailyQuest")
    {
        this.engine = engine;
        tweens = engine.Tweens;
        this.quest = quest;
        this.publishing = publishing;
        this.analytics = analytics;
        this.sound = sound;
        this.lang = lang;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("STextDailyQuestTitle", "", CardWidth - 340)).Position = new Vec2(0, top + 100);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 90, top + 90);
        CloseButton.Click += uiController.ChangeToPrevState;

        existWordPanel = card.Add(new Node("ExistWordPanel"));
        existWordPanel.Add(new LabelNode("STextDailyQuestHint", "", 44)
        {
            Color = PopupKit.Muted,
            Position = new Vec2(0, top + 250),
            Size = new Vec2(CardWidth - 160, 130),
            Wrap = true,
            ShrinkToFit = true,
        });
        lettersRow = existWordPanel.Add(new Node("Letters") { Position = new Vec2(0, top + 450) });
        var reward = existWordPanel.Add(new ShapeNode("RewardPanel")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(320, 120),
            CornerRadius = 60,
            Color = PopupKit.Panel,
            Position = new Vec2(0, top + 650),
        });
        reward.Add(PopupKit.Star(80)).Position = new Vec2(-70, -2);
        reward.Add(new LabelNode("RewardText", "+" + DailyQuestManager.bonusStars.ToString(CultureInfo.InvariantCulture), 64)
        {
            Color = PopupKit.Ink,
            Position = new Vec2(45, 0),
            Size = new Vec2(150, 90),
            ShrinkToFit = true,
        });
        CollectButton = existWordPanel.Add(PopupKit.Button("CollectButton", "STextDailyQuestCollect", "", PopupKit.Green, 600));
        CollectButton.Position = new Vec2(0, top + 880);
        CollectButton.Click += ClickCollect;
        // While the word is being spelled the collect button's place tells how far it is.
        progressText = existWordPanel.Add(new LabelNode("ProgressText", "", 58)
        {
            Color = PopupKit.Muted,
            Position = CollectButton.Position,
            Size = new Vec2(400, 80),
            ShrinkToFit = true,
        });

        wordNotAvailablePanel = card.Add(new Node("WordNotAvailablePanel") { Active = false });
        wordNotAvailablePanel.Add(new LabelNode("STextDailyQuestDone", "", 48)
        {
            Color = PopupKit.Ink,
            Position = new Vec2(0, top + 290),
            Size = new Vec2(CardWidth - 160, 140),
            Wrap = true,
            ShrinkToFit = true,
        });
        var timerHolder = wordNotAvailablePanel.Add(new Node("TimerHolder") { Position = new Vec2(0, top + 540) });
        timerText = timerHolder.Add(new LabelNode("TimerText", "", 62)
        {
            Color = PopupKit.Coral,
            Size = new Vec2(CardWidth - 120, 90),
            ShrinkToFit = true,
        });
        var unlockHolder = wordNotAvailablePanel.Add(new Node("UnlockHolder") { Position = new Vec2(0, top + 860) });
        unlockPanel = unlockHolder.Add(new Node("UnlockPanel"));
        unlockPanel.Add(new LabelNode("STextDailyQuestUnlockHint", "", 40)
        {
            Color = PopupKit.Muted,
            Position = new Vec2(0, -130),
            Size = new Vec2(CardWidth - 160, 60),
            ShrinkToFit = true,
        });
        UnlockButton = unlockPanel.Add(EndOfRunIcons.IconButton("UnlockButton", "STextDailyQuestUnlock", PopupKit.Blue, 640, EndOfRunIcons.Play(Rgba.White)));
        UnlockButton.Click += ClickUnlock;
        UnlockVideo = new VideoButton(UnlockButton, publishing, engine);

        burstLayer = card.Add(new Node("Burst"));
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode CollectButton { get; }
    public ButtonNode UnlockButton { get; }
    public VideoButton UnlockVideo { get; }
    public IReadOnlyList<UILetter> Letters => letters;
    public string TimerText => timerText.Text;

    protected override void OnActivated()
    {
        UnlockButton.Interactable = true;
        Refresh(reportImpression: false);
        if (!subscribed)
        {
            subscribed = true;
            quest.OnUpdateTime += Quest_OnUpdateTime;
            quest.OnOpenedWord += Quest_OnOpenedWord;
            publishing.OnRewardedVideoReadyChanged += Publishing_OnRewardedVideoReadyChanged;
        }
        if (publishing.IsRewardedVideoReady() && wordNotAvailablePanel.Active) analytics.TrackRVImpression(VideoType);
        UpdateLetters();
    }

    protected override void OnDeactivated()
    {
        if (!subscribed) return;
        subscribed = false;
        quest.OnUpdateTime -= Quest_OnUpdateTime;
        quest.OnOpenedWord -= Quest_OnOpenedWord;
        publishing.OnRewardedVideoReadyChanged -= Publishing_OnRewardedVideoReadyChanged;
    }

    private void Quest_OnUpdateTime() => Refresh();

    private void Quest_OnOpenedWord(string word) { }

    // A video that becomes ready (or stops being so) while the window is up changes the offer.
    private void Publishing_OnRewardedVideoReadyChanged(bool ready)
    {
        if (ready) UnlockButton.Interactable = true;
    }

    public override void Update(float deltaTime)
    {
        if (!isNeedGenerateNewWord) return;
        // Never inside the video's own call back: the new word comes on the window's next frame.
        isNeedGenerateNewWord = false;
        // The window does not listen to quest.OnGenerateNewWord, so it has to redraw itself after
        // asking for the word.
        quest.GenerateNewWord(DailyQuestManager.GenerateType.RV);
        Refresh();
        UpdateLetters();
    }

    /// <summary>Shows the word, or the countdown to the next one.</summary>
    public void Refresh() => Refresh(reportImpression: true);

    private void Refresh(bool reportImpression)
    {
        if (quest.State == DailyQuestState.Timeout)
        {
            if (existWordPanel.Active || !wordNotAvailablePanel.Active)
            {
                existWordPanel.Active = false;
                wordNotAvailablePanel.Active = true;
                SlideIn(timerText, -500f);
                SlideIn(unlockPanel, 500f);
                if (reportImpression && publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(VideoType);
            }
            timerText.Text = lang.Get("NewWord") + ": " + quest.PrintTime;
            return;
        }
        existWordPanel.Active = true;
        wordNotAvailablePanel.Active = false;
        var word = quest.CurrentWord;
        if (word != builtWord)
        {
            BuildLetters(word);
            shownProgress = -1;
        }
        CollectButton.Active = quest.State == DailyQuestState.Reward;
        progressText.Active = !CollectButton.Active;
        int open = quest.GetOpenLettersCount();
        if (open != shownProgress || word != builtWord)
            progressText.Text = open.ToString(CultureInfo.InvariantCulture) + " / " + word.Length.ToString(CultureInfo.InvariantCulture);
        shownProgress = open;
    }

    private void SlideIn(Node node, float fromX)
    {
        // An earlier slide still running would go on writing the position and pull the node away
        // from its new start.
        tweens.KillAll(node);
        node.Position = new Vec2(fromX, node.Position.y);
        tweens.MoveX(node, 0f, 1f).SetEase(Ease.OutQuad);
    }

    private void BuildLetters(string word)
    {
        foreach (var cell in letters) cell.RemoveFromParent();
        letters.Clear();
        builtWord = word;
        var status = quest.CurrentWordStatus;
        // The newest open letter starts closed, so the colouring shows it opening.
        int newest = quest.GetOpenLettersCount() - 1;
        // Centres the row on x 0. For five letters the width is 5 * 136 + 4 * 18 = 752, so the
        // first cell's centre is at -376 + 68 = -308 and the others follow in steps of 154, up to
        // 308.
        float width = word.Length * UILetter.CellSize + (word.Length - 1) * LetterGap;
        for (int i = 0; i < word.Length; i++)
        {
            var cell = lettersRow.Add(new UILetter(tweens));
            cell.Position = new Vec2(-width / 2 + UILetter.CellSize / 2 + i * (UILetter.CellSize + LetterGap), 0);
            // A status shorter than the word leaves the remaining cells closed, and no index runs
            // past its end.
            cell.Set(word[i].ToString(), i < status.Length && status[i] == '1' && i != newest);
            letters.Add(cell);
        }
    }

    /// <summary>The newest open letter takes its colour with a show; the others at once.</summary>
    private void UpdateLetters()
    {
        var status = quest.CurrentWordStatus;
        // Takes the letters to open from left to right: with 3 open the newest is index 2. With
        // none open it is -1, which matches no cell.
        int newest = quest.GetOpenLettersCount() - 1;
        for (int i = 0; i < letters.Count; i++)
        {
            bool active = i < status.Length && status[i] == '1';
            // The show plays only if the cell was not active before. Reopening the window with no
            // new letter therefore colours the newest cell at once, while a letter opened since
            // the last visit gets its show.
            letters[i].SetActive(active, i == newest);
        }
    }

    public void ClickCollect()
    {
        // Once the reward has been taken and the state has moved on, a further call pays nothing.
        if (quest.State != DailyQuestState.Reward) return;
        sound.PlaySound(SoundManager.UIClick);
        Burst(CollectButton.Position);
        quest.GetReward();
        Refresh();
    }

    public void ClickUnlock()
    {
        if (!UnlockButton.Interactable || !UnlockVideo.CheckReady()) return;
        analytics.TrackRV(VideoType);
        UnlockButton.Interactable = false;
        publishing.ShowRewardedVideo(OnVideoResult);
    }

    private void OnVideoResult(bool watched)
    {
        // A video that was not watched to its reward changes nothing: no new word and no
        // completion is recorded.
        if (!watched) return;
        isNeedGenerateNewWord = true;
        analytics.TrackRVComplete(VideoType);
        analytics.TrackWordChallengeUnlockNowClick();
    }

    /// <summary>A ring of stars flies out of the collect button.</summary>
    private void Burst(Vec2 at)
    {
        // The stars are decoration only, so with reduced motion they are left out and the reward
        // is still paid.
        if (tweens.Motion.IsReduced) return;
        const int Count = 10;
        for (int i = 0; i < Count; i++)
        {
            var star = burstLayer.Add(PopupKit.Star(54, "BurstStar"));
            star.Position = at;
            star.Scale = new Vec2(0.4f, 0.4f);
            // Ten stars stand 36 degrees apart on an ellipse: star 0 flies 300 to the right, star
            // 5 flies 300 to the left, and the vertical reach is 220.
            float angle = i * MathF.Tau / Count;
            var to = at + new Vec2(MathF.Cos(angle) * 300f, MathF.Sin(angle) * 220f);
            var seq = tweens.Sequence();
            seq.Insert(0f, tweens.Move(star, to, 0.6f).SetEase(Ease.OutCubic));
            seq.Insert(0f, tweens.Scale(star, 1f, 0.3f));
            // The fade starts when the growth ends and finishes with the flight, at 0.6 seconds.
            seq.Insert(0.3f, tweens.Fade(star, 0f, 0.3f));
            seq.OnComplete(star.RemoveFromParent);
            // A sequence killed before its end must also take its star away, or the star would
            // stay on the layer.
            seq.OnKill(star.RemoveFromParent);
        }
    }
}
