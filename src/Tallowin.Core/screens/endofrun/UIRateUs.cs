/*
 * Builds the rating card in the constructor and turns its three buttons into one stored answer.
 * Each click handler passes its own code to Answer, which writes it to the profile and then closes
 * the popup through the controller. The back key and back buttons reach the popup through its
 * declaration instead; with no Back action declared there, the controller closes it directly,
 * without going through Answer.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.EndOfRun;

/// <summary>Asks for a rating after a good run; the answer is kept, and "never" is never asked again.</summary>
public sealed class UIRateUs : UIPopup, IDeclaredScreen
{
    /// <summary>Raised over the game-over screen with a dimmer of its own; it has no state.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIRateUs), ScreenLayer.SharedAndOwnDimmer)
    {
        AnswersBackFirst = BackKeyOrder.RateUs,
        AnswersBackButtons = true,
    };

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// These numbers are what goes into the profile, so renumbering them would change the meaning
    /// of answers already kept.
    /// </summary>
    public const int NotNow = 1;
    public const int Rated = 2;
    public const int NeverAsk = 3;

    private readonly UIController uiController;
    private readonly PlayerProfile profile;
    private readonly ISystemShell shell;

    public UIRateUs(UIController uiController, PlayerProfile profile, ISystemShell shell) : base("RateUsPopup")
    {
        this.uiController = uiController;
        this.profile = profile;
        this.shell = shell;

        var card = Add(PopupKit.Card(new Vec2(860, 1060)));
        // Places five stars 125 apart around the centre: i = 0 gives x = -250, i = 2 gives 0, i =
        // 4 gives 250. The middle one is larger and sits 15 units higher, since y grows downwards.
        for (int i = 0; i < 5; i++)
        {
            var star = card.Add(PopupKit.Star(i == 2 ? 130 : 104, "Star"));
            star.Position = new Vec2((i - 2) * 125, i == 2 ? -380 : -365);
        }
        card.Add(PopupKit.Title("STextRateUsTitle", "", 720)).Position = new Vec2(0, -215);
        var text = card.Add(PopupKit.Label("STextRateUsText", "", 46, PopupKit.Muted, 720));
        text.Position = new Vec2(0, -70);
        text.Size = new Vec2(720, 170);
        text.Wrap = true;

        YesButton = card.Add(PopupKit.Button("YesButton", "STextRateUsYes", "", PopupKit.Green, 600));
        YesButton.Position = new Vec2(0, 135);
        YesButton.Click += ClickYes;
        NoButton = card.Add(PopupKit.Button("NoButton", "STextRateUsLater", "", PopupKit.Blue, 600));
        NoButton.Position = new Vec2(0, 310);
        NoButton.Click += ClickNo;
        NeverButton = card.Add(new ButtonNode("NeverButton")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(520, 90),
            CornerRadius = 45,
            NormalColor = PopupKit.CardColor,
        });
        NeverButton.Position = new Vec2(0, 450);
        NeverButton.Add(PopupKit.Label("STextRateUsNever", "", 42, PopupKit.Muted, 480));
        NeverButton.Click += ClickNoAskAgain;
    }

    public ButtonNode YesButton { get; }
    public ButtonNode NoButton { get; }
    public ButtonNode NeverButton { get; }

    public void ClickYes()
    {
        // Rated records the click alone; nothing here learns whether a rating was left in the
        // store.
        shell.OpenUrl(UIController.StorePageUrl);
        Answer(Rated);
    }

    public void ClickNo() => Answer(NotNow);

    public void ClickNoAskAgain() => Answer(NeverAsk);

    private void Answer(int value)
    {
        profile.RateUsValue = value;
        uiController.Close(this);
    }
}
