using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Challenges;

/// <summary>
/// The card a level ends on, won or lost: the level's title, a heading, the goal, a close button and
/// the way back to the level list. The two endings add their picture and their own button.
/// </summary>
public abstract class UIChallengeEndPopup : OpeningPopup
{
    /// <summary>Where the shared pieces sit on a card of the given height.</summary>
    protected readonly record struct CardLayout(float Height, float TitleY, float CloseY, float HeadingY, float GoalY, float ListY);

    protected readonly UIController ui;
    protected readonly RunSession game;
    protected readonly PlayerProfile profile;
    protected readonly SoundManager sound;
    private readonly LangManager lang;
    private readonly LabelNode title;
    private readonly LabelNode goal;

    protected UIChallengeEndPopup(string name, Engine engine, UIController ui, RunSession game, SoundManager sound, LangManager lang, string headingKey, CardLayout layout)
        : base(name, engine.Clock)
    {
        this.ui = ui;
        this.game = game;
        profile = game.Profile;
        this.sound = sound;
        this.lang = lang;

        Card = Add(PopupKit.Card(new Vec2(860, layout.Height)));
        title = Card.Add(PopupKit.Label("LevelTitle", "", 50, PopupKit.Muted, 520));
        title.Position = new Vec2(0, layout.TitleY);
        CloseButton = Card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(345, layout.CloseY);
        CloseButton.Click += ClickHide;
        Card.Add(PopupKit.Title(headingKey, "", 680)).Position = new Vec2(0, layout.HeadingY);

        goal = Card.Add(PopupKit.Label("Goal", "", 40, PopupKit.Ink, 720));
        goal.Size = new Vec2(720, 110);
        goal.Wrap = true;
        goal.Position = new Vec2(0, layout.GoalY);

        ListButton = Card.Add(PopupKit.Button("LevelsButton", "STextChallengeLevels", "", PopupKit.Blue, 620, 120));
        ListButton.Position = new Vec2(0, layout.ListY);
        ListButton.Click += ClickHide;
    }

    protected Node Card { get; }
    public ButtonNode CloseButton { get; }
    public ButtonNode ListButton { get; }
    public string TitleText => title.Text;

    /// <summary>Both endings go back to the level list, from their buttons and from the back key.</summary>
    protected static ScreenDeclaration Declare(Type screen, State state) => new(screen, ScreenLayer.SharedDimmer, state,
        Back: static ui => ui.Open<UIChallenges>(), StepBack: static ui => ui.Open<UIChallenges>());

    protected override void OnOpened()
    {
        var challenges = profile.Challenges;
        title.Text = ChallengeTexts.Title(lang, challenges.CurrentChallengeId);
        var level = challenges.CurrentChallenge;
        goal.Text = level == null ? "" : ChallengeTexts.Description(lang, level);
    }

    public void ClickHide()
    {
        sound.PlaySound(SoundManager.UIClick);
        ui.Open<UIChallenges>();
    }
}
