using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Screens.Flow;

/// <summary>
/// The web pages and mail addresses the screens open. Each address is a settings-store value with
/// a default, so a build can point them elsewhere; only https: and mailto: addresses are opened.
/// </summary>
public sealed class SocialUrl
{
    public const string URL_STORE_PAGE = "URL_STORE_PAGE";
    public const string URL_PRIVACY_POLICY = "URL_PRIVACY_POLICY";
    public const string URL_TERMS_OF_USE = "URL_TERMS_OF_USE";
    public const string URL_SUPPORT_EMAIL = "URL_SUPPORT_EMAIL";
    public const string URL_WE_USE_DATA = "URL_WE_USE_DATA";
    public const string URL_PARTNERS_USE_DATA = "URL_PARTNERS_USE_DATA";
    public const string URL_AD_PLATFORM_DATA = "URL_AD_PLATFORM_DATA";

    private const int MaxLength = 2048;

    private static readonly Dictionary<string, string> Defaults = new()
    {
        [URL_STORE_PAGE] = UIController.StorePageUrl,
        [URL_PRIVACY_POLICY] = "https://example.com/tallowin/privacy",
        [URL_TERMS_OF_USE] = "https://example.com/tallowin/terms",
        [URL_SUPPORT_EMAIL] = "mailto:support@example.com?subject=Tallowin",
        [URL_WE_USE_DATA] = "https://example.com/tallowin/privacy#how-we-use-data",
        [URL_PARTNERS_USE_DATA] = "https://example.com/tallowin/privacy#partners",
        [URL_AD_PLATFORM_DATA] = "https://example.com/tallowin/privacy#ad-networks",
    };

    private readonly ISettingsStore settings;
    private readonly ISystemShell shell;

    public SocialUrl(ISettingsStore settings, ISystemShell shell)
    {
        this.settings = settings;
        this.shell = shell;
    }

    /// <summary>The address stored under the key, or its default.</summary>
    public string Address(string key) =>
        settings.GetString(key, Defaults.TryGetValue(key, out var d) ? d : "");

    public bool OpenStoreUrl() => OpenLink(URL_STORE_PAGE);

    /// <summary>Opens the address kept under the key.</summary>
    public bool OpenLink(string key) => OpenUrl(Address(key));

    /// <summary>Opens an address; anything but an https: page or a mailto: address is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning("[SocialUrl] refused to open an address that is not an https: page or a mailto: address");
            return false;
        }
        return shell.OpenUrl(url);
    }

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\\') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme switch
        {
            "https" => uri.Host.Length > 0 && uri.UserInfo.Length == 0,
            "mailto" => url.Length > "mailto:".Length && url.IndexOf('@') > "mailto:".Length,
            _ => false,
        };
    }
}
