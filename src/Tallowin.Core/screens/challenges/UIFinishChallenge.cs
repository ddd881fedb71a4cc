using Tallowin.Features;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>The level is won: a burst of confetti, the level's title, and on to the next level or back to the list.</summary>
public sealed class UIFinishChallenge : OpeningPopup
{
    /// <summary>On the shared dimmer; back goes to the level list.</summary>
    public static readonly ScreenDeclaration Screen = new(ScreenSlot.FinishChallenge, ScreenLayer.SharedDimmer, State.FinishChallenge,
        Back: static ui => ui.Session.SetGameState(State.Challenges), StepBack: static ui => ui.Session.SetGameState(State.Challenges));

    public override ScreenDeclaration Declaration => Screen;

    private readonly GameManager game;
    private readonly ResourceManager rm;
    private readonly SoundManager sound;
    private readonly LabelNode title;
    private readonly LabelNode goal;
    private readonly Confetti particles;
    private readonly Action<StateEntity, StateEntity> onStateChange;
    private bool particlesShown;

    public UIFinishChallenge(Engine engine, GameManager game, SoundManager sound) : base("FinishChallengePopup", engine.Clock)
    {
        this.game = game;
        rm = game.Profile;
        this.sound = sound;
        onStateChange = Game_OnChangeGameState;

        // The confetti bursts from behind the card.
        particles = Add(new Confetti(new RandomSource(20261223)));
        particles.Position = new Vec2(0, -260);
        var card = Add(PopupKit.Card(new Vec2(860, 1080)));
        title = card.Add(PopupKit.Label("LevelTitle", "", 50, PopupKit.Muted, 520));
        title.Position = new Vec2(0, -445);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(345, -455);
        CloseButton.Click += ClickHide;
        card.Add(PopupKit.Title("STextChallengeWon", "", 680)).Position = new Vec2(0, -340);

        card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(380, 380), Position = new Vec2(0, -80), Color = PopupKit.Gold.WithAlpha(0.18f) });
        card.Add(PopupKit.Star(250, "BigStar")).Position = new Vec2(0, -80);
        card.Add(PopupKit.Star(90, "LeftStar")).Position = new Vec2(-200, -20);
        card.Add(PopupKit.Star(90, "RightStar")).Position = new Vec2(200, -20);

        goal = card.Add(PopupKit.Label("Goal", "", 40, PopupKit.Ink, 720));
        goal.Size = new Vec2(720, 110);
        goal.Wrap = true;
        goal.Position = new Vec2(0, 140);

        NextButton = card.Add(EndOfRunIcons.IconButton("NextButton", "STextChallengeNext", PopupKit.Green, 620, EndOfRunIcons.Play(Rgba.White)));
        NextButton.Position = new Vec2(0, 265);
        ListButton = card.Add(PopupKit.Button("LevelsButton", "STextChallengeLevels", "", PopupKit.Blue, 620, 120));
        ListButton.Position = new Vec2(0, 430);
        goal.Position = new Vec2(0, 125);
        ListButton.Click += ClickHide;
        NextButton.Click += ClickNext;

    }

    public ButtonNode CloseButton { get; }
    public ButtonNode NextButton { get; }
    public ButtonNode ListButton { get; }
    public string TitleText => title.Text;
    public bool IsParticlesShown => particles.Active;

    protected override void OnOpened()
    {
        var lang = LangManager.Instance;
        var challenges = rm.Challenges;
        title.Text = ChallengeTexts.Title(lang, challenges.CurrentChallengeId);
        var level = challenges.CurrentChallenge;
        goal.Text = level == null ? "" : ChallengeTexts.Description(lang, level);
        particles.Play();
        particlesShown = true;
        game.OnChangeGameState += onStateChange;
    }

    protected override void OnClosed()
    {
        game.OnChangeGameState -= onStateChange;
        particles.Stop();
    }

    // The confetti belongs to the moment of winning: whatever happens next puts it away.
    private void Game_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        if (!particlesShown || now.state == State.FinishChallenge) return;
        particlesShown = false;
        particles.Stop();
    }

    public void ClickHide()
    {
        sound.PlaySound(SoundManager.UIClick);
        game.SetGameState(State.Challenges);
    }

    public void ClickNext()
    {
        sound.PlaySound(SoundManager.UIClick);
        var challenges = rm.Challenges;
        int next = challenges.CurrentChallengeId + 1;
        if (next < ChallengeLevels.LevelCount && challenges.IsAvailable(next) && challenges.IsOpen(next))
        {
            rm.CurrentGameMode = GameMode.challenges;
            challenges.CurrentChallengeId = next;
            rm.HammerPowerUp.IsUse = false;
            rm.X2PowerUp.IsUse = false;
            game.Restart();
        }
        else game.SetGameState(State.Challenges);
    }
}
