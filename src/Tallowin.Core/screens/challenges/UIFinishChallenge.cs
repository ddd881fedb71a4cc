using Tallowin.Features.Challenges;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Settings;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Challenges;

/// <summary>The level is won: a burst of confetti, the level's title, and on to the next level or back to the list.</summary>
public sealed class UIFinishChallenge : UIChallengeEndPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer; back goes to the level list.</summary>
    public static ScreenDeclaration Screen { get; } = Declare(typeof(UIFinishChallenge), State.FinishChallenge);

    public override ScreenDeclaration Declaration => Screen;

    private readonly Confetti particles;
    private readonly MotionSettings motion;
    private readonly Action<StateEntity, StateEntity> onStateChange;
    private bool particlesShown;

    public UIFinishChallenge(Engine engine, UIController ui, RunSession game, SoundManager sound, LangManager lang)
        : base("FinishChallengePopup", engine, ui, game, sound, lang, "STextChallengeWon", new CardLayout(1080, -445, -455, -340, 125, 430))
    {
        onStateChange = Game_OnChangeGameState;
        motion = engine.Motion;

        // The confetti bursts from behind the card.
        particles = Add(new Confetti(new RandomSource(20261223)));
        particles.Position = new Vec2(0, -260);
        particles.SetSiblingIndex(Children.Count - 2); // just behind the card, the child before it

        Card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(380, 380), Position = new Vec2(0, -80), Color = PopupKit.Gold.WithAlpha(0.18f) });
        Card.Add(PopupKit.Star(250, "BigStar")).Position = new Vec2(0, -80);
        Card.Add(PopupKit.Star(90, "LeftStar")).Position = new Vec2(-200, -20);
        Card.Add(PopupKit.Star(90, "RightStar")).Position = new Vec2(200, -20);

        NextButton = Card.Add(EndOfRunIcons.IconButton("NextButton", "STextChallengeNext", PopupKit.Green, 620, EndOfRunIcons.Play(Rgba.White)));
        NextButton.Position = new Vec2(0, 265);
        NextButton.Click += ClickNext;
    }

    public ButtonNode NextButton { get; }
    public bool IsParticlesShown => particles.Active;

    protected override void OnOpened()
    {
        base.OnOpened();
        // Reduced motion: the card alone says it, no confetti.
        if (!motion.IsReduced)
        {
            particles.Play();
            particlesShown = true;
        }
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

    public void ClickNext()
    {
        sound.PlaySound(SoundManager.UIClick);
        var challenges = profile.Challenges;
        int next = challenges.CurrentChallengeId + 1;
        if (next < ChallengeLevels.LevelCount && challenges.IsAvailable(next) && challenges.IsOpen(next))
        {
            profile.CurrentGameMode = GameMode.challenges;
            challenges.CurrentChallengeId = next;
            profile.HammerPowerUp.IsUse = false;
            profile.X2PowerUp.IsUse = false;
            game.Restart();
        }
        else ui.Open<UIChallenges>();
    }
}
