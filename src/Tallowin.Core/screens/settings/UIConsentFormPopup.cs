/*
 * Builds the card that asks for advertising consent and stores the answer in LocalConsent.
 * PublishingService_OnShownConsentForm is the way in: it shows the popup when a form applies and
 * the stored consent is still UNKNOWN. Agree and NoThanks both go through Answer, which writes PA
 * or NPA and then hides the popup, so a stored answer keeps the question from being asked again.
 * The three links open pages through SocialUrl and leave both the answer and the popup as they
 * are.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Settings;

/// <summary>
/// Asks once for consent to personalised advertising: it opens when the SDK reports that a consent
/// form applies and the player has not answered yet.
/// </summary>
public sealed class UIConsentFormPopup : UIPopup, IDeclaredScreen
{
    /// <summary>Over anything, with its own background.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIConsentFormPopup), ScreenLayer.OwnBackground);

    public override ScreenDeclaration Declaration => Screen;

    private const float CardWidth = 900f;
    private const float CardHeight = 1340f;
    private const float LinkWidth = 760f;

    private readonly UIController uiController;
    private readonly SoundManager sound;
    private readonly LocalConsent consent;
    private readonly SocialUrl links;

    public UIConsentFormPopup(UIController uiController, SoundManager sound, LocalConsent consent, SocialUrl links) : base("ConsentForm")
    {
        this.uiController = uiController;
        this.sound = sound;
        this.consent = consent;
        this.links = links;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        // Positions on the card count from its centre with y growing downwards, so the upper edge
        // is at -1340 / 2 = -670 and each row is placed as top plus an offset. The lower button,
        // centred at top + 1200 = 530 and 130 high, ends at 595, which leaves 75 above the card's
        // lower edge at 670; a taller stack needs a larger CardHeight.
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("STextConsentTitle", "", CardWidth - 120)).Position = new Vec2(0, top + 110);
        card.Add(new LabelNode("STextConsentText", "", 44)
        {
            Color = PopupKit.Ink,
            Position = new Vec2(0, top + 330),
            Size = new Vec2(LinkWidth, 280),
            Wrap = true,
            ShrinkToFit = true,
        });
        // AddLink uses linkSizes, which is declared further down but is ready here, because field
        // initializers run before the constructor body.
        WeUseDataLink = AddLink(card, "WeUseDataLink", "STextWeUseData", top + 560, LinkWeUseData);
        PartnersUseDataLink = AddLink(card, "PartnersUseDataLink", "STextPartnersUseData", top + 690, LinkOurPartnersUseData);
        PrivacyPolicyLink = AddLink(card, "PrivacyPolicyLink", "STextPrivacyPolicy", top + 820, PrivacyPolicy);

        AgreeButton = card.Add(PopupKit.Button("AgreeButton", "STextAgree", "", PopupKit.Green, LinkWidth));
        AgreeButton.Position = new Vec2(0, top + 1020);
        AgreeButton.Click += Agree;
        NoThanksButton = card.Add(PopupKit.Button("NoThanksButton", "STextNoThanks", "", MenuLook.Neutral, LinkWidth, 130));
        NoThanksButton.Position = new Vec2(0, top + 1200);
        NoThanksButton.Click += NoThanks;
    }

    public ButtonNode WeUseDataLink { get; }
    public ButtonNode PartnersUseDataLink { get; }
    public ButtonNode PrivacyPolicyLink { get; }
    public ButtonNode AgreeButton { get; }
    public ButtonNode NoThanksButton { get; }

    // The links stack in one column: their captions share one size.
    private readonly TextSizeGroup linkSizes = new();

    private ButtonNode AddLink(ShapeNode card, string name, string labelName, float y, Action action)
    {
        var link = card.Add(MenuLook.Link(name, labelName, LinkWidth));
        linkSizes.Add(PopupKit.Caption(link));
        link.Position = new Vec2(0, y);
        link.Click += action;
        return link;
    }

    /// <summary>The SDK's consent mode is known: ask when a form applies and nothing was answered.</summary>
    public void PublishingService_OnShownConsentForm(bool formApplies)
    {
        // Each test ends the call by itself: no form applies, something other than UNKNOWN is
        // stored, or the popup is already up, in which case a repeated report must not show it a
        // second time.
        if (!formApplies || consent.Consent != ConsentType.UNKNOWN || IsUp) return;
        uiController.AnimShowPopupWithCustomBackground(this);
    }

    public void Agree() => Answer(ConsentType.PA);

    public void NoThanks() => Answer(ConsentType.NPA);

    private void Answer(ConsentType answer)
    {
        sound.PlaySound(SoundManager.UIClick);
        consent.Consent = answer;
        uiController.AnimHidePopupWithCustomBackground(this);
    }

    public void PrivacyPolicy() => links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);

    public void LinkWeUseData() => links.OpenLink(SocialUrl.URL_WE_USE_DATA);

    public void LinkOurPartnersUseData() => links.OpenLink(SocialUrl.URL_PARTNERS_USE_DATA);
}
