using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Services;

/// <summary>The consent values the publisher's SDK knows.</summary>
public enum ConsentType
{
    PA = 0,
    NPA = 1,
    UA = 2,
    NE = 3,
    UNKNOWN = 4,
}

/// <summary>
/// The SDK's consent service on the desktop: it keeps the player's advertising consent and their
/// request to be forgotten. Nothing leaves this machine, so forgetting is a recorded request.
/// </summary>
public sealed class LocalConsent
{
    public const string SDK_CONSENT = "SdkConsent";
    public const string SDK_FORGET_ME_REQUESTS = "SdkForgetMeRequests";

    private readonly ISettingsStore settings;

    public LocalConsent(ISettingsStore settings) => this.settings = settings;

    /// <summary>The stored consent; a value from a damaged or newer file reads as unknown.</summary>
    public ConsentType Consent
    {
        get
        {
            var v = settings.GetInt(SDK_CONSENT, (int)ConsentType.UNKNOWN);
            return Enum.IsDefined(typeof(ConsentType), v) ? (ConsentType)v : ConsentType.UNKNOWN;
        }
        set
        {
            settings.SetInt(SDK_CONSENT, (int)value);
            settings.Save();
            OnChangeConsent?.Invoke(value);
        }
    }

    /// <summary>How many times the player asked to be forgotten.</summary>
    public int ForgetMeRequests => Math.Max(0, settings.GetInt(SDK_FORGET_ME_REQUESTS, 0));

    public event Action<ConsentType>? OnChangeConsent;

    /// <summary>The player asks for their data to be forgotten.</summary>
    public void ForgetUser()
    {
        var count = ForgetMeRequests;
        settings.SetInt(SDK_FORGET_ME_REQUESTS, count == int.MaxValue ? count : count + 1);
        settings.Save();
        Log.Info("[LocalConsent] forget-me request recorded");
    }
}
