/*
 * Pays a fixed number of stars for one watched video, in a popup laid out once in the constructor
 * and armed again by OnActivated each time it is shown. A tap runs ClickBuyStars, which turns the
 * button off, reports the request and hands the publishing service a callback. The stars are
 * added, the sound played and the completion reported inside that callback, and only when it is
 * told the video was watched. Turning the offer on or off goes through SetOffer, which keeps the
 * video button refreshed along with it.
 */
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Overlays;
using Tallowin.Services;

namespace Tallowin.Screens.Menu;

/// <summary>The stars popup: 25 free stars for watching one rewarded video.</summary>
public sealed class UIShopStars : UIPopup, IDeclaredScreen
{
    /// <summary>Over every other popup but the message box; the flow opens it with the stars command.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIShopStars), ScreenLayer.TopDimmer)
    {
        AnswersBackFirst = BackKeyOrder.ShopStars,
        Back = static ui => ui.AnimHideShopStarsPopup(),
    };

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// The label and the payment both read this number, so they cannot differ; the placement name
    /// below spells its number out separately and does not follow a change here.
    /// </summary>
    public const int RewardStars = 25;
    public const string Placement = "SHOP_STARS_25";

    private readonly UIController uiController;
    private readonly SoundManager soundManager;
    private readonly PublishingService publishing;
    private readonly GameAnalytics analytics;
    private readonly PlayerProfile profile;
    private readonly ButtonNode rwdBuyBtn;
    private readonly ShapeNode rwdStarsIcon;
    private readonly VideoButton video;

    public UIShopStars(Engine engine, UIController uiController, SoundManager soundManager, PublishingService publishing,
        GameAnalytics analytics, PlayerProfile profile) : base("ShopStarsPopup")
    {
        this.uiController = uiController;
        this.soundManager = soundManager;
        this.publishing = publishing;
        this.analytics = analytics;
        this.profile = profile;

        var card = Add(PopupKit.Card(new Vec2(860, 900)));
        card.Add(PopupKit.Title("STextGetStars", "", PopupKit.TitleWidthBesideClose(350))).Position = new Vec2(0, -340);
        var close = card.Add(PopupKit.CloseButton());
        close.Position = new Vec2(350, -370);
        close.Click += ClickClose;

        var glow = card.Add(new ShapeNode("Glow") { Kind = ShapeKind.Circle, Size = new Vec2(330, 330), Color = PopupKit.Gold.WithAlpha(0.18f), Position = new Vec2(0, -70) });
        glow.Add(new UIAnimScale(engine.Tweens) { TargetScale = new Vec2(1.12f, 1.12f), Delay = 0.9f, Ease = Ease.InOutSine });
        var bigStar = card.Add(PopupKit.Star(250, "BigStar"));
        bigStar.Position = new Vec2(0, -80);
        card.Add(new LabelNode("Amount", "+" + RewardStars, 96) { Color = PopupKit.Ink, Position = new Vec2(0, 130), Size = new Vec2(400, 120) });

        rwdBuyBtn = card.Add(PopupKit.Button("RwdBuyButton", "STextWatchVideo", "", PopupKit.Blue, 600));
        rwdBuyBtn.Position = new Vec2(0, 310);
        // The caption keeps clear of the star on its left.
        var caption = PopupKit.Caption(rwdBuyBtn);
        // Centred at 58 and 444 wide, the caption runs from -164 to 280 inside a button reaching
        // from -300 to 300; the star, 80 wide at -220, ends at -180.
        caption.Position = new Vec2(58, 0);
        caption.Size = new Vec2(444, caption.Size.y);
        rwdStarsIcon = rwdBuyBtn.Add(PopupKit.Star(80, "RwdStarsIcon"));
        rwdStarsIcon.Position = new Vec2(-220, 0);
        rwdBuyBtn.Click += () => ClickBuyStars(0);
        video = new VideoButton(rwdBuyBtn, publishing, engine);
        video.Tint(rwdStarsIcon, PopupKit.Gold, PopupKit.Grey);
    }

    public ButtonNode OfferButton => rwdBuyBtn;
    public ShapeNode OfferIcon => rwdStarsIcon;
    public VideoButton Video => video;

    protected override void OnActivated()
    {
        SetOffer(true);
        // Counted once per activation and only if a video is ready at that moment; one that
        // becomes ready while the popup is open is not reported here.
        if (publishing.IsRewardedVideoReady()) analytics.TrackRVImpression(Placement);
    }

    public void ClickBuyStars(int id)
    {
        // Zero is the only id accepted. CheckReady comes last, so it runs only for a tap that has
        // passed the other tests.
        if (id != 0 || !rwdBuyBtn.Interactable || !video.CheckReady()) return;
        // The button goes off before the video is requested, so a second tap stops at the test
        // above and cannot ask for a second reward.
        SetOffer(false);
        analytics.TrackRV(Placement);
        publishing.ShowRewardedVideo(watched =>
        {
            if (!watched) return;
            profile.AddStars(RewardStars);
            soundManager.PlaySound(SoundManager.OpenPack);
            analytics.TrackRVComplete(Placement);
        });
    }

    private void ClickClose()
    {
        soundManager.PlaySound(SoundManager.UIClick);
        uiController.AnimHideShopStarsPopup();
    }

    private void SetOffer(bool enabled)
    {
        // Set before the refresh, so that Refresh runs with the new state in place.
        rwdBuyBtn.Interactable = enabled;
        video.Refresh();
    }
}
