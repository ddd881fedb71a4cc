using System.Globalization;
using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Settings;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Overlays;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Reached;

/// <summary>
/// The popup of a new highest dot from 256 up: it shows the number reached and pays a few stars,
/// twice as many after a video. The screen flow decides when it shows and brings it back after a
/// restart; the keys below are the save format: never rename one.
/// </summary>
public sealed partial class UIReachedStar : UIPopup, IDeclaredScreen
{
    /// <summary>On a dimmer of its own over everything else; the back key continues it.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIReachedStar), ScreenLayer.OwnBackground)
    {
        AnswersBackFirst = BackKeyOrder.ReachedStar,
        Back = static ui => ui.Find<UIReachedStar>()?.ClickContinue(),
    };

    public override ScreenDeclaration Declaration => Screen;

    public const string REACHED_STAR_POPUP_STATUS = "REACHED_STAR_POPUP_STATUS";
    public const string REACHED_STAR_POPUP_RWD = "REACHED_STAR_POPUP_RWD";
    public const string Placement = "X2STARS";
    public const long FirstRewardedNumber = 256;

    private const float CardWidth = 860f;
    private const float CardHeight = 1000f;

    private readonly Engine engine;
    private readonly UIController uiController;
    private readonly RunSession session;
    private readonly PlayerProfile profile;
    // Whether the popup is up and whether its reward was doubled: a closed game brings it back by them.
    private readonly Stored<int> status;
    private readonly Stored<int> doubled;
    private readonly StoredRecord keys;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly SoundManager sound;
    private readonly FlyingStar flyingStar;
    private readonly LabelNode titleText;
    private readonly LabelNode starValueText;
    private readonly DotPicture dot;
    private readonly ButtonNode rwdBtn;
    private readonly VideoButton rwdVideo;
    private readonly ButtonNode continueBtn;
    private int addedStars;
    private bool paid = true;

    public UIReachedStar(Engine engine, UIController uiController, RunSession session, PlayerProfile profile, PublishingService publishing,
        GameAnalytics analytics, SoundManager sound, FlyingStar flyingStar) : base("ReachedStarPopup")
    {
        this.engine = engine;
        this.uiController = uiController;
        this.session = session;
        this.profile = profile;
        status = new Stored<int>(profile.Settings, REACHED_STAR_POPUP_STATUS, StoredFormats.Int(0));
        doubled = new Stored<int>(profile.Settings, REACHED_STAR_POPUP_RWD, StoredFormats.Int(0));
        keys = new StoredRecord(profile.Settings);
        this.publishing = publishing;
        this.analytics = analytics;
        this.sound = sound;
        this.flyingStar = flyingStar;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        titleText = card.Add(PopupKit.Title("TitleText", "", CardWidth - 120));
        titleText.Position = new Vec2(0, top + 110);
        card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(340, 340), Color = PopupKit.Gold.WithAlpha(0.16f), Position = new Vec2(0, top + 330) });
        dot = card.Add(new DotPicture("ReachedDot", 240) { Position = new Vec2(0, top + 330) });

        var reward = card.Add(new Node("Reward") { Position = new Vec2(0, 40) });
        reward.Add(PopupKit.Star(100, "RewardStar")).Position = new Vec2(-55, 0);
        starValueText = reward.Add(new LabelNode("StarValueText", "", 90) { Color = PopupKit.Ink, Align = TextAlign.Left, Position = new Vec2(125, 4), Size = new Vec2(220, 110), ShrinkToFit = true });

        rwdBtn = card.Add(EndOfRunIcons.IconButton("RwdButton", "STextReachedDouble", PopupKit.Blue, 640, EndOfRunIcons.Play(Rgba.White)));
        rwdBtn.Position = new Vec2(0, 205);
        rwdBtn.Click += ClickAddStarsAfterRwd;
        rwdVideo = new VideoButton(rwdBtn, publishing, engine);
        continueBtn = card.Add(PopupKit.Button("ContinueButton", "STextContinue", "", PopupKit.Green, 640));
        continueBtn.Position = new Vec2(0, 375);
        continueBtn.Click += ClickContinue;
        // The popup lives as long as the session it listens to.
        session.Events.NewHighestDot += Events_NewHighestDot;
    }

    public ButtonNode RewardedButton => rwdBtn;
    public VideoButton RewardedVideo => rwdVideo;
    public ButtonNode ContinueButton => continueBtn;
    public string TitleShown => titleText.Text;
    public string StarsShown => starValueText.Text;
    public int AddedStars => addedStars;
    /// <summary>The reward on offer has been paid; the popup only waits to leave.</summary>
    public bool IsPaid => paid;

    /// <summary>The stars a new highest dot pays: 5 for 256 and 512, then 5 more for every doubling.</summary>
    public static int RewardFor(long number)
    {
        if (number <= 0) return 0;
        float x = MathF.Log2(number);
        return (int)MathF.Round((Math.Clamp(x - 3f, 6f, Math.Max(6f, x)) - 5f) * 5f, MidpointRounding.AwayFromZero);
    }

    /// <summary>Fills the popup for a number; a reward already doubled by a video shows doubled, with no second video.</summary>
    public void UpdateValues(long n, bool isAlreadyRwd)
    {
        titleText.Text = DotNumbers.Format(n) + " " + uiController.Lang.Get("Reached");
        dot.UpdateValues(profile.Skins.CurrentSkin, n);
        addedStars = RewardFor(n);
        paid = false;
        if (isAlreadyRwd)
        {
            rwdBtn.Interactable = false;
            addedStars *= 2;
        }
        else
        {
            rwdBtn.Interactable = true;
            if (publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(Placement);
        }
        ShowStars();
    }

    private void ShowStars() => starValueText.Text = "+" + addedStars.ToString(CultureInfo.InvariantCulture);

    /// <summary>The video button: a video watched to the end doubles the reward, and the doubling is stored.</summary>
    public void ClickAddStarsAfterRwd()
    {
        if (paid || !rwdBtn.Interactable) return;
        doubled.Set(0);
        if (!rwdVideo.CheckReady()) return;
        analytics.TrackRV(Placement);
        rwdBtn.Interactable = false;
        publishing.ShowRewardedVideo(OnVideoResult);
    }

    private void OnVideoResult(bool watched)
    {
        // Continued while the video played: what was paid stands.
        if (!watched || paid) return;
        addedStars *= 2;
        ShowStars();
        sound.PlaySound(SoundManager.MatchNewNumber);
        analytics.TrackRVComplete(Placement);
        doubled.Set(1);
        keys.Save();
    }

    /// <summary>
    /// The continue button and the back key. The reward is paid once, at the first press: the
    /// popup's keys are cleared before the stars are written, and that write flushes both, so a kill
    /// at any moment neither loses the reward nor brings the popup back to pay it again. A press in
    /// the first second after the popup came up pays too; the popup then leaves when the second is over.
    /// </summary>
    public void ClickContinue()
    {
        if (!paid)
        {
            PayNow();
            sound.PlaySound(SoundManager.UIClick);
        }
        AnimHide();
    }

    /// <summary>Pays the reward on offer, if it is not paid yet; the popup stays.</summary>
    public void PayNow()
    {
        if (paid) return;
        paid = true;
        status.Set(0);
        doubled.Set(0);
        flyingStar.Play();
        profile.AddStars(addedStars);
    }
}
