using System.Globalization;

namespace Tallowin.Platform;

public interface IDeviceInfo
{
    bool IsNetworkReachable { get; }
    bool IsSystemLanguageRussian { get; }
}

/// <summary>What the desktop can tell about itself.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public bool Offline { get; set; }
    public bool IsNetworkReachable => !Offline && Reachable();
    public bool IsSystemLanguageRussian => SystemLanguageIsRussian(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language as gettext picks it: the first of LANGUAGE's list that the game has, else the
    /// first set of LC_ALL, LC_MESSAGES and LANG; LANGUAGE is not heard when the locale is "C".
    /// With none of them set, the OS's own language.
    /// </summary>
    public static bool SystemLanguageIsRussian(CultureInfo culture, Func<string, string?> environment)
    {
        string? locale = null;
        foreach (var name in LocaleVariables)
        {
            locale = environment(name);
            if (!string.IsNullOrEmpty(locale)) break;
        }
        if (!string.IsNullOrEmpty(locale) && locale is not ("C" or "POSIX") && !locale.StartsWith("C.", StringComparison.Ordinal))
            foreach (var wanted in (environment("LANGUAGE") ?? "").Split(':'))
                if (wanted.StartsWith("ru", StringComparison.OrdinalIgnoreCase)) return true;
                else if (wanted.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(locale)) return locale.StartsWith("ru", StringComparison.OrdinalIgnoreCase);
        return culture.TwoLetterISOLanguageName == "ru";
    }

    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    // Asking the OS walks every interface and allocates (tens of kilobytes). The answer is kept and
    // follows the OS's change reports; only where those cannot be had is it asked again after a while.
    private const long RecheckMilliseconds = 30_000;
    private readonly Func<bool> probe;
    private readonly Func<Action<bool>, bool> listen;
    private readonly Func<long> milliseconds;
    private bool reachable;
    private long checkedAt = long.MinValue;
    private bool listening, followsChanges;

    public DesktopDeviceInfo() : this(ProbeNetwork, ListenToNetwork, static () => Environment.TickCount64) { }

    /// <param name="probe">Asks the OS whether a network is up.</param>
    /// <param name="listen">Hooks a handler onto the OS's change reports; false when there are none to be had.</param>
    /// <param name="milliseconds">A monotonic clock for the recheck.</param>
    public DesktopDeviceInfo(Func<bool> probe, Func<Action<bool>, bool> listen, Func<long> milliseconds)
    {
        this.probe = probe;
        this.listen = listen;
        this.milliseconds = milliseconds;
    }

    private bool Reachable()
    {
        if (followsChanges) return reachable;
        long now = milliseconds();
        if (checkedAt != long.MinValue && now - checkedAt < RecheckMilliseconds) return reachable;
        reachable = probe();
        checkedAt = now;
        if (!listening)
        {
            listening = true;
            followsChanges = listen(available => reachable = available);
        }
        return reachable;
    }

    private static bool ProbeNetwork()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch { return false; }
    }

    private static bool ListenToNetwork(Action<bool> changed)
    {
        try
        {
            System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged += (_, e) => changed(e.IsAvailable);
            return true;
        }
        catch (Exception) { return false; }
    }
}
