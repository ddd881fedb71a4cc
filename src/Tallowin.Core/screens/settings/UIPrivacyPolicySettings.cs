/*
 * Lets the player change the stored advertising consent, ask to be forgotten and open the related
 * pages. LocalConsent holds the state; RefreshSwitch redraws the switch from it whenever the popup
 * is shown or activated and after each change made here. The forget-me path runs over two further
 * popups, reached through UIController.InPlaceOf: ShowForgetMePopup opens the question,
 * ForgetMeYes changes the consent and opens the request-sent note, and ForgetMeRequestSentOk
 * closes both. BindNotices must have been called for the buttons of those popups to reach these
 * methods.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Settings;

/// <summary>
/// The privacy settings: personalised advertising on or off, the request to be forgotten, and the
/// privacy, terms, support and ad-network pages.
/// </summary>
public sealed class UIPrivacyPolicySettings : UIPopup, IDeclaredScreen
{
    /// <summary>Over the settings with its own background.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIPrivacyPolicySettings), ScreenLayer.OwnBackground) { AnswersBackFirst = BackKeyOrder.PrivacySettings };

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>Where the knob of the consent switch sits when the consent is not personalised.</summary>
    public const float KnobOffX = 120f;
    public static readonly Rgba DimLabel = new(230 / 255f, 230 / 255f, 230 / 255f);

    private const float CardWidth = 900f;
    private const float CardHeight = 1400f;
    private const float LinkWidth = 760f;

    private readonly UIController uiController;
    private readonly SoundManager sound;
    private readonly LocalConsent consent;
    private readonly SocialUrl links;
    private readonly ShapeNode switchRectTr;
    private readonly LabelNode switchYesText;
    private readonly LabelNode switchNoText;

    public UIPrivacyPolicySettings(UIController uiController, SoundManager sound, LocalConsent consent, SocialUrl links) : base("PrivacyPolicySettings")
    {
        this.uiController = uiController;
        this.sound = sound;
        this.consent = consent;
        this.links = links;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        // The title is centred and 560 wide, so it ends at x = 280, short of the close button,
        // whose centre is at 360.
        card.Add(PopupKit.Title("STextPrivacySettings", "", CardWidth - 340)).Position = new Vec2(0, top + 100);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 90, top + 90);
        CloseButton.Click += Hide;

        card.Add(new LabelNode("STextPersonalisedAds", "", 52) { Color = PopupKit.Ink, Position = new Vec2(0, top + 240), Size = new Vec2(LinkWidth, 70), ShrinkToFit = true });
        card.Add(new LabelNode("STextPersonalisedAdsText", "", 38)
        {
            Color = PopupKit.Muted,
            Position = new Vec2(0, top + 345),
            Size = new Vec2(LinkWidth, 120),
            Wrap = true,
            ShrinkToFit = true,
        });

        // The switch's origin is the "yes" half; the knob slides to the "no" half at x = 120.
        SwitchButton = card.Add(new ButtonNode("ConsentSwitch")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(260, 100),
            CornerRadius = 50,
            NormalColor = MenuLook.Neutral,
            Position = new Vec2(0, top + 505),
        });
        // Shifting the halves by -60 puts "yes" at -60 and "no" at 60 around the switch's centre.
        // The knob, 124 wide, then covers -122 to 2 or -2 to 122, which leaves 8 at either end of
        // the 260 wide switch. KnobOffX drives both this shift and the knob's travel, so the two
        // stay in step.
        var halves = SwitchButton.Add(new Node("Halves") { Position = new Vec2(-KnobOffX / 2, 0) });
        switchRectTr = halves.Add(new ShapeNode("Knob") { Kind = ShapeKind.RoundedRect, Size = new Vec2(124, 84), CornerRadius = 42, Color = PopupKit.Blue, ShadowOffset = 3 });
        switchYesText = halves.Add(new LabelNode("STextYes", "", 40) { Size = new Vec2(110, 52), ShrinkToFit = true });
        switchNoText = halves.Add(new LabelNode("STextNo", "", 40) { Position = new Vec2(KnobOffX, 0), Size = new Vec2(110, 52), ShrinkToFit = true });
        SwitchButton.Click += SwitchConsent;

        ForgetMeButton = card.Add(PopupKit.Button("ForgetMeButton", "STextForgetMe", "", PopupKit.Coral, LinkWidth, 130));
        ForgetMeButton.Position = new Vec2(0, top + 675);
        ForgetMeButton.Click += ShowForgetMePopup;

        PrivacyPolicyLink = AddLink(card, "PrivacyPolicyLink", "STextPrivacyPolicy", top + 845, PrivacyPolicy);
        TermsOfUseLink = AddLink(card, "TermsOfUseLink", "STextTermsOfUse", top + 975, TermsOfUse);
        EmailLink = AddLink(card, "EmailLink", "STextContactSupport", top + 1105, EmailClick);
        AdPlatformLink = AddLink(card, "AdPlatformLink", "STextAdNetworksUseData", top + 1235, AdPlatformPrivacyPage);
    }

    public ButtonNode CloseButton { get; }
    public ButtonNode SwitchButton { get; }
    public ButtonNode ForgetMeButton { get; }
    public ButtonNode PrivacyPolicyLink { get; }
    public ButtonNode TermsOfUseLink { get; }
    public ButtonNode EmailLink { get; }
    public ButtonNode AdPlatformLink { get; }
    public ShapeNode Knob => switchRectTr;
    public LabelNode SwitchYesText => switchYesText;
    public LabelNode SwitchNoText => switchNoText;

    /// <summary>Binds the buttons of the forget-me question and of the request-sent note.</summary>
    public void BindNotices(UIPrivacyNoticePopup forgetMe, UIPrivacyNoticePopup requestSent)
    {
        // Call this once for a pair of popups: every call adds the handlers again, and ForgetMeYes
        // would then run twice on one press. The forgetMe popup must have been built with a second
        // button, as UIForgetMePopup is, or attaching ForgetMeNo throws.
        forgetMe.FirstButton.Click += ForgetMeYes;
        forgetMe.SecondButton!.Click += ForgetMeNo;
        requestSent.FirstButton.Click += ForgetMeRequestSentOk;
    }

    // The links stack in one column: their captions share one size.
    private readonly TextSizeGroup linkSizes = new();

    /// <summary>
    /// Runs during construction and relies on linkSizes, whose initializer has run before the
    /// constructor body starts.
    /// </summary>
    private ButtonNode AddLink(ShapeNode card, string name, string labelName, float y, Action action)
    {
        var link = card.Add(MenuLook.Link(name, labelName, LinkWidth));
        linkSizes.Add(PopupKit.Caption(link));
        link.Position = new Vec2(0, y);
        link.Click += action;
        return link;
    }

    public override void OnShowPopup() => RefreshSwitch();

    protected override void OnActivated() => RefreshSwitch();

    public void RefreshSwitch()
    {
        // UNKNOWN is drawn like NPA, with the knob on "no": only a stored PA counts as
        // personalised.
        bool personalised = consent.Consent == ConsentType.PA;
        switchRectTr.Position = new Vec2(personalised ? 0 : KnobOffX, 0);
        switchYesText.Color = personalised ? Rgba.White : DimLabel;
        switchNoText.Color = personalised ? DimLabel : Rgba.White;
    }

    public void SwitchConsent()
    {
        sound.PlaySound(SoundManager.UIClick);
        // From NPA or UNKNOWN a press gives PA, and from PA it gives NPA, so the switch does not
        // lead back to UNKNOWN.
        consent.Consent = consent.Consent == ConsentType.PA ? ConsentType.NPA : ConsentType.PA;
        RefreshSwitch();
    }

    public void ShowForgetMePopup()
    {
        sound.PlaySound(SoundManager.UIClick);
        // When InPlaceOf yields no popup, the press ends after the click sound.
        if (uiController.InPlaceOf<UIForgetMePopup>() is UIPopup forgetMe) uiController.AnimShowPopupWithCustomBackground(forgetMe);
    }

    public void ForgetMeYes()
    {
        sound.PlaySound(SoundManager.UIClick);
        // ForgetUser goes first, so the consent is written as NPA whatever that call leaves in it.
        // RefreshSwitch then moves the knob to "no" behind the question, which is not hidden until
        // the note is confirmed.
        consent.ForgetUser();
        consent.Consent = ConsentType.NPA;
        RefreshSwitch();
        if (uiController.InPlaceOf<UIRequestSentPopup>() is UIPopup sent) uiController.AnimShowPopupWithCustomBackground(sent);
    }

    /// <summary>
    /// Declining leaves the stored consent untouched and closes the question.
    /// </summary>
    public void ForgetMeNo()
    {
        sound.PlaySound(SoundManager.UIClick);
        if (uiController.InPlaceOf<UIForgetMePopup>() is UIPopup forgetMe) uiController.AnimHidePopupWithCustomBackground(forgetMe);
        RefreshSwitch();
    }

    public void ForgetMeRequestSentOk()
    {
        sound.PlaySound(SoundManager.UIClick);
        // The note lies over the question, so it is hidden first and the question after it. Each
        // is looked up separately, so a missing one does not keep the other open.
        if (uiController.InPlaceOf<UIRequestSentPopup>() is UIPopup sent) uiController.AnimHidePopupWithCustomBackground(sent);
        if (uiController.InPlaceOf<UIForgetMePopup>() is UIPopup forgetMe) uiController.AnimHidePopupWithCustomBackground(forgetMe);
    }

    public void PrivacyPolicy() => links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);

    public void TermsOfUse() => links.OpenLink(SocialUrl.URL_TERMS_OF_USE);

    public void EmailClick() => links.OpenLink(SocialUrl.URL_SUPPORT_EMAIL);

    /// <summary>The advertising platform's page on how partner sites and apps use data.</summary>
    public void AdPlatformPrivacyPage() => links.OpenLink(SocialUrl.URL_AD_PLATFORM_DATA);

    public void Hide()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.AnimHidePopupWithCustomBackground(this);
    }
}
