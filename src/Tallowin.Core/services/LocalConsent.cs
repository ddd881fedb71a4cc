using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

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

    private readonly Stored<int> consent;
    private readonly Stored<int> forgetMeRequests;

    public LocalConsent(ISettingsStore settings)
    {
        consent = new Stored<int>(settings, SDK_CONSENT, StoredFormats.Int((int)ConsentType.UNKNOWN), Flush.AtOnce);
        forgetMeRequests = new Stored<int>(settings, SDK_FORGET_ME_REQUESTS, StoredFormats.Int(0), Flush.AtOnce);
    }

    /// <summary>The stored consent; a value from a damaged or newer file reads as unknown.</summary>
    public ConsentType Consent
    {
        get
        {
            var v = consent.Read();
            return Enum.IsDefined(typeof(ConsentType), v) ? (ConsentType)v : ConsentType.UNKNOWN;
        }
        set
        {
            consent.Set((int)value);
            OnChangeConsent?.Invoke(value);
        }
    }

    /// <summary>How many times the player asked to be forgotten.</summary>
    public int ForgetMeRequests => Math.Max(0, forgetMeRequests.Read());

    public event Action<ConsentType>? OnChangeConsent;

    /// <summary>The player asks for their data to be forgotten.</summary>
    public void ForgetUser()
    {
        var count = ForgetMeRequests;
        forgetMeRequests.Set(count == int.MaxValue ? count : count + 1);
        Log.Info("[LocalConsent] forget-me request recorded");
    }
}
