using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Session;

namespace Tallowin.Tests.Menus;

public class LinkTests
{
    [Theory]
    [InlineData("https://example.com/tallowin/privacy", true)]
    [InlineData("HTTPS://Example.com/page?x=1#top", true)]
    [InlineData("mailto:support@example.com?subject=Tallowin", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("data:text/html,<b>hi</b>", false)]
    [InlineData("https://user:secret@example.com/", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("https://example.com/\"quoted\"", false)]
    [InlineData("mailto:", false)]
    [InlineData("mailto:nobody", false)]
    [InlineData("example.com/privacy", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Only_https_pages_and_mail_addresses_are_opened(string url, bool opened)
    {
        var shell = new NullSystemShell();
        var links = new SocialUrl(new MemorySettingsStore(), shell);

        Assert.Equal(opened, links.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), shell.Opened);
    }

    [Fact]
    public void An_address_far_too_long_is_refused()
    {
        var shell = new NullSystemShell();
        var links = new SocialUrl(new MemorySettingsStore(), shell);

        Assert.False(links.OpenUrl("https://example.com/" + new string('a', 5000)));
        Assert.Empty(shell.Opened);
    }

    [Fact]
    public void A_stored_address_replaces_the_default_but_an_unsafe_one_opens_nothing()
    {
        var store = new MemorySettingsStore();
        var shell = new NullSystemShell();
        var links = new SocialUrl(store, shell);

        links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);
        store.SetString(SocialUrl.URL_PRIVACY_POLICY, "https://tallowin.example.org/privacy");
        links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);
        store.SetString(SocialUrl.URL_PRIVACY_POLICY, "javascript:alert(1)");
        links.OpenLink(SocialUrl.URL_PRIVACY_POLICY);

        Assert.Equal(new[] { "https://example.com/tallowin/privacy", "https://tallowin.example.org/privacy" }, shell.Opened);
    }

    public static TheoryData<string, string> LinkButtons => new()
    {
        { "settings privacy policy", SocialUrl.URL_PRIVACY_POLICY },
        { "settings terms of use", SocialUrl.URL_TERMS_OF_USE },
        { "privacy policy", SocialUrl.URL_PRIVACY_POLICY },
        { "privacy terms of use", SocialUrl.URL_TERMS_OF_USE },
        { "privacy support e-mail", SocialUrl.URL_SUPPORT_EMAIL },
        { "privacy ad networks", SocialUrl.URL_AD_PLATFORM_DATA },
        { "consent we use data", SocialUrl.URL_WE_USE_DATA },
        { "consent partners use data", SocialUrl.URL_PARTNERS_USE_DATA },
        { "consent privacy policy", SocialUrl.URL_PRIVACY_POLICY },
    };

    private static ButtonNode Reach(MenuRig m, string which)
    {
        if (which.StartsWith("settings"))
        {
            m.Game.Sdk.ShouldShowPrivacyOption = false;
            m.Press(m.Menu.SettingsButton);
            return which.EndsWith("policy") ? m.Settings.PrivacyPolicyLink : m.Settings.TermsOfUseLink;
        }
        if (which.StartsWith("privacy"))
        {
            m.Press(m.Menu.SettingsButton);
            m.Press(m.Settings.PrivacySettingsButton);
            return which switch
            {
                "privacy policy" => m.Privacy.PrivacyPolicyLink,
                "privacy terms of use" => m.Privacy.TermsOfUseLink,
                "privacy support e-mail" => m.Privacy.EmailLink,
                _ => m.Privacy.AdPlatformLink,
            };
        }
        m.Consent.PublishingService_OnShownConsentForm(true);
        m.Settle();
        return which switch
        {
            "consent we use data" => m.Consent.WeUseDataLink,
            "consent partners use data" => m.Consent.PartnersUseDataLink,
            _ => m.Consent.PrivacyPolicyLink,
        };
    }

    [Theory]
    [MemberData(nameof(LinkButtons))]
    public void Each_link_button_opens_its_own_address(string which, string key)
    {
        using var m = new MenuRig();
        var links = new SocialUrl(m.Store, m.Shell);

        m.Press(Reach(m, which));

        Assert.Equal(new[] { links.Address(key) }, m.Shell.Opened);
        Assert.True(SocialUrl.IsAllowed(links.Address(key)));
    }

    [Fact]
    public void The_store_page_is_the_game_s_page()
    {
        var shell = new NullSystemShell();

        new SocialUrl(new MemorySettingsStore(), shell).OpenStoreUrl();

        Assert.Equal(new[] { UIController.StorePageUrl }, shell.Opened);
    }
}
