/*
 * Adds a retry button and a picture to the shared end card for a lost level. The base constructor
 * has already built the card with its title, goal and list button, so the constructor here only
 * places its own pieces on it, and the base fills in the texts each time the popup opens.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Challenges;

/// <summary>The level is lost: its title and goal, a retry, and the way back to the list.</summary>
public sealed class UIFailedChallenge : UIChallengeEndPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer; back goes to the level list.</summary>
    public static ScreenDeclaration Screen { get; } = Declare(typeof(UIFailedChallenge), State.ChallengeFailed);

    public override ScreenDeclaration Declaration => Screen;

    public UIFailedChallenge(Engine engine, UIController ui, RunSession game, SoundManager sound, LangManager lang)
        : base("FailedChallengePopup", engine, ui, game, sound, lang, "STextChallengeLost", new CardLayout(1040, -400, -415, -300, 115, 425))
    {
        // Added before the arrow so that it lies behind it; both share the same centre.
        Card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(320, 320), Position = new Vec2(0, -70), Color = PopupKit.Coral.WithAlpha(0.12f) });
        Card.Add(EndOfRunIcons.RoundArrow(PopupKit.Coral, clockwise: true, 180)).Position = new Vec2(0, -70);

        RestartButton = Card.Add(EndOfRunIcons.IconButton("RetryButton", "STextChallengeRetry", PopupKit.Green, 620, EndOfRunIcons.RoundArrow(Rgba.White, clockwise: true)));
        RestartButton.Position = new Vec2(0, 255);
        RestartButton.Click += ClickRestartGame;
    }

    public ButtonNode RestartButton { get; }

    /// <summary>
    /// Leaves the profile's mode and current level untouched, so the restart plays the same level
    /// again. It opens no screen itself, unlike the close and list buttons.
    /// </summary>
    public void ClickRestartGame()
    {
        sound.PlaySound(SoundManager.UIClick);
        game.Restart();
    }
}
