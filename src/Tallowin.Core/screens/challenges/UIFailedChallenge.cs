using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>The level is lost: its title and goal, a retry, and the way back to the list.</summary>
public sealed class UIFailedChallenge : OpeningPopup
{
    /// <summary>On the shared dimmer; back goes to the level list.</summary>
    public static readonly ScreenDeclaration Screen = new(ScreenSlot.ChallengeFailed, ScreenLayer.SharedDimmer, State.ChallengeFailed,
        Back: static ui => ui.Session.SetGameState(State.Challenges), StepBack: static ui => ui.Session.SetGameState(State.Challenges));

    public override ScreenDeclaration Declaration => Screen;

    private readonly GameManager game;
    private readonly ResourceManager rm;
    private readonly SoundManager sound;
    private readonly LabelNode title;
    private readonly LabelNode goal;

    public UIFailedChallenge(Engine engine, GameManager game, SoundManager sound) : base("FailedChallengePopup", engine.Clock)
    {
        this.game = game;
        rm = game.Profile;
        this.sound = sound;

        var card = Add(PopupKit.Card(new Vec2(860, 1040)));
        title = card.Add(PopupKit.Label("LevelTitle", "", 50, PopupKit.Muted, 520));
        title.Position = new Vec2(0, -400);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(345, -415);
        CloseButton.Click += ClickHide;
        card.Add(PopupKit.Title("STextChallengeLost", "", 680)).Position = new Vec2(0, -300);

        card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(320, 320), Position = new Vec2(0, -70), Color = PopupKit.Coral.WithAlpha(0.12f) });
        card.Add(EndOfRunIcons.RoundArrow(PopupKit.Coral, clockwise: true, 180)).Position = new Vec2(0, -70);

        goal = card.Add(PopupKit.Label("Goal", "", 40, PopupKit.Ink, 720));
        goal.Size = new Vec2(720, 110);
        goal.Wrap = true;
        goal.Position = new Vec2(0, 140);

        RestartButton = card.Add(EndOfRunIcons.IconButton("RetryButton", "STextChallengeRetry", PopupKit.Green, 620, EndOfRunIcons.RoundArrow(Rgba.White, clockwise: true)));
        RestartButton.Position = new Vec2(0, 255);
        RestartButton.Click += ClickRestartGame;
        ListButton = card.Add(PopupKit.Button("LevelsButton", "STextChallengeLevels", "", PopupKit.Blue, 620, 120));
        ListButton.Position = new Vec2(0, 425);
        goal.Position = new Vec2(0, 115);
        ListButton.Click += ClickHide;
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode RestartButton { get; }
    public ButtonNode ListButton { get; }
    public string TitleText => title.Text;

    protected override void OnOpened()
    {
        var lang = LangManager.Instance;
        var challenges = rm.Challenges;
        title.Text = ChallengeTexts.Title(lang, challenges.CurrentChallengeId);
        var level = challenges.CurrentChallenge;
        goal.Text = level == null ? "" : ChallengeTexts.Description(lang, level);
    }

    public void ClickHide()
    {
        sound.PlaySound(SoundManager.UIClick);
        game.SetGameState(State.Challenges);
    }

    public void ClickRestartGame()
    {
        sound.PlaySound(SoundManager.UIClick);
        game.Restart();
    }
}
