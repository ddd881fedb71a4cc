/*
 * Lays out a small card with a title, a wrapped text and one or two buttons, for the notices of
 * the privacy flow. The abstract base builds the whole card in its constructor from text keys and
 * colours, and the two sealed popups differ in the values they pass and in their screen
 * declarations. No button does anything by itself here: the owner must attach Click handlers to
 * FirstButton and SecondButton, as UIPrivacyPolicySettings.BindNotices does.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Settings;

/// <summary>A small card of the privacy flow: a title, a text and one or two buttons.</summary>
public abstract class UIPrivacyNoticePopup : UIPopup
{
    private const float CardWidth = 860f;
    private const float CardHeight = 760f;

    protected UIPrivacyNoticePopup(string name, string titleKey, string textKey, string firstKey, Rgba firstColor, string? secondKey = null, Rgba secondColor = default)
        : base(name)
    {
        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("SText" + titleKey, "", CardWidth - 120)).Position = new Vec2(0, top + 110);
        card.Add(new LabelNode("SText" + textKey, "", 46)
        {
            Color = PopupKit.Ink,
            Position = new Vec2(0, top + 320),
            Size = new Vec2(CardWidth - 150, 260),
            Wrap = true,
            ShrinkToFit = true,
        });
        // Two buttons of 360 centred at -195 and 195 cover -375 to -15 and 15 to 375, a gap of 30
        // inside the card's half width of 430. A lone button is 480 wide and centred.
        bool two = secondKey != null;
        FirstButton = card.Add(PopupKit.Button(name + "FirstButton", "SText" + firstKey, "", firstColor, two ? 360 : 480));
        FirstButton.Position = new Vec2(two ? -195 : 0, CardHeight / 2 - 130);
        if (secondKey != null)
        {
            SecondButton = card.Add(PopupKit.Button(name + "SecondButton", "SText" + secondKey, "", secondColor, 360));
            SecondButton.Position = new Vec2(195, CardHeight / 2 - 130);
        }
    }

    public ButtonNode FirstButton { get; }
    /// <summary>
    /// Null when no secondKey was passed: UIRequestSentPopup has one button, UIForgetMePopup has
    /// two.
    /// </summary>
    public ButtonNode? SecondButton { get; }
}

/// <summary>The forget-me question, over the privacy settings with its own background.</summary>
public sealed class UIForgetMePopup() : UIPrivacyNoticePopup("PrivacyPolicyForgetMe", "ForgetMeTitle", "ForgetMeQuestion", "Yes", PopupKit.Coral, "No", MenuLook.Neutral), IDeclaredScreen
{
    public static ScreenDeclaration Screen { get; } = new(typeof(UIForgetMePopup), ScreenLayer.OwnBackground) { AnswersBackFirst = BackKeyOrder.ForgetMe };

    public override ScreenDeclaration Declaration => Screen;
}

/// <summary>The answer that the request was sent, over the question with its own background.</summary>
public sealed class UIRequestSentPopup() : UIPrivacyNoticePopup("PrivacyPolicyForgetMeRequestSent", "ForgetMeTitle", "ForgetMeRequestSent", "Ok", PopupKit.Green), IDeclaredScreen
{
    public static ScreenDeclaration Screen { get; } = new(typeof(UIRequestSentPopup), ScreenLayer.OwnBackground) { AnswersBackFirst = BackKeyOrder.RequestSent };

    public override ScreenDeclaration Declaration => Screen;
}
