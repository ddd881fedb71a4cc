using Tallowin.Features.Missions;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Missions;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Menu;

/// <summary>The welcome-back popup over a resumed run: go on with it, start anew, or go home.</summary>
public sealed class UILoaderGridPopup : UIPopup, IDeclaredScreen
{
    /// <summary>On a dimmer of its own over the board; the back key goes on with the run.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UILoaderGridPopup), ScreenLayer.OwnDimmer, State.LoaderGrid, Back: static ui => ui.ToBoard());

    public override ScreenDeclaration Declaration => Screen;

    private const float CardWidth = 860f;
    private const float CardHeight = 1060f;

    private readonly UIController ui;
    private readonly RunSession session;
    private readonly LangManager lang;
    private readonly SoundManager sound;
    private readonly LabelNode modeLabel;

    public UILoaderGridPopup(MenuContext context) : base("WelcomeBack")
    {
        ui = context.UI;
        session = context.Session;
        lang = context.UI.Lang;
        sound = context.Sound;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        var badge = card.Add(new ShapeNode("Badge") { Kind = ShapeKind.Circle, Size = new Vec2(150, 150), Color = PopupKit.Gold, Position = new Vec2(0, top), ShadowOffset = 8 });
        badge.Add(MenuIcons.PlaySign(86, Rgba.White)).Position = new Vec2(6, 0);
        card.Add(PopupKit.Title("STextWelcomeBack", "", CardWidth - 120)).Position = new Vec2(0, top + 150);
        modeLabel = card.Add(new LabelNode("Mode", "", 44) { Color = PopupKit.Blue, Position = new Vec2(0, top + 245), Size = new Vec2(CardWidth - 160, 60), ShrinkToFit = true });
        card.Add(new LabelNode("STextWelcomeBackText", "", 44)
        {
            Color = PopupKit.Muted,
            Position = new Vec2(0, top + 360),
            Size = new Vec2(CardWidth - 160, 160),
            Wrap = true,
            ShrinkToFit = true,
        });

        ContinueButton = card.Add(PopupKit.Button("ContinueButton", "STextContinue", "", PopupKit.Green, 620));
        ContinueButton.Position = new Vec2(0, 20);
        ContinueButton.Click += Continue;
        NewGameButton = card.Add(PopupKit.Button("NewGameButton", "STextNewGame", "", PopupKit.Blue, 620));
        NewGameButton.Position = new Vec2(0, 190);
        NewGameButton.Click += NewGame;
        HomeButton = card.Add(PopupKit.Button("HomeButton", "STextHome", "", MenuLook.Neutral, 620));
        HomeButton.Position = new Vec2(0, 360);
        HomeButton.Click += Home;
    }

    public ButtonNode ContinueButton { get; }
    public ButtonNode NewGameButton { get; }
    public ButtonNode HomeButton { get; }

    /// <summary>The missions, for the window that follows a resumed or new run; none leaves it out.</summary>
    public MissionsManager? Missions { get; set; }

    /// <summary>Whether a gift waits; the game wires it to the gift.</summary>
    public Func<bool>? IsGiftAvailable { get; set; }

    public override void OnShowPopup() => ShowMode();

    protected override void OnActivated() => ShowMode();

    private void ShowMode() => modeLabel.Text = lang.Get(MenuLook.ModeTitleKey(session.Profile.CurrentGameMode));

    /// <summary>The loaded run goes on.</summary>
    public void Continue()
    {
        sound.PlaySound(SoundManager.UIClick);
        session.StartGame();
        FollowUp();
    }

    public void NewGame()
    {
        sound.PlaySound(SoundManager.UIClick);
        session.Restart();
        FollowUp();
    }

    // Back on the board, a completed mission comes first, then a waiting gift, then the current mission.
    private void FollowUp()
    {
        if (!session.Rules.PlaysMissions) return;
        var mission = Missions?.CurrentMission;
        if (mission is { IsCompleted: true }) ui.Open<UIMissions>();
        else if (IsGiftAvailable?.Invoke() == true) ui.Open<UIGift>();
        else if (Missions is { IsAvailable: true } && mission is { Exists: true }) ui.Open<UIMissions>();
    }

    public void Home()
    {
        sound.PlaySound(SoundManager.UIClick);
        // Through play, which clears the popups, to the menu.
        ui.ToBoard();
        ui.Open<UIMenu>();
    }
}
