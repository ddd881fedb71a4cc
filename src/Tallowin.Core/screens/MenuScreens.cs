using Tallowin.Lang;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Settings;
using Tallowin.Services;

namespace Tallowin.Screens;

/// <summary>Builds the menu windows, the welcome-back popup and the settings and privacy popups, and plugs them in; above the flow, which names none of them.</summary>
public static class MenuScreens
{
    public static void Register(MenuContext context, LocalizationManager localization, SocialUrl links, LocalConsent consent)
    {
        var ui = context.UI;
        var privacy = new UIPrivacyPolicySettings(ui, context.Sound, consent, links);
        var forgetMe = new UIForgetMePopup();
        var requestSent = new UIRequestSentPopup();
        privacy.BindNotices(forgetMe, requestSent);
        var consentForm = new UIConsentFormPopup(ui, context.Sound, consent, links);
        context.Publishing.OnShownConsentForm += consentForm.PublishingService_OnShownConsentForm;

        ui.Register(new UIMenu(context));
        ui.Register(new UIGameModes(context));
        ui.Register(new UILoaderGridPopup(context));
        ui.Register(new UISettings(context, localization, links));
        ui.Register(privacy);
        ui.Register(forgetMe);
        ui.Register(requestSent);
        ui.Register(consentForm);
        ui.Register(new UIKeys(ui, context.Sound));
    }
}
