using System.Globalization;

namespace Tallowin.Platform;

public interface IDeviceInfo
{
    bool IsNetworkReachable { get; }
    bool IsSystemLanguageRussian { get; }
    string OperatingSystem { get; }
    Vec2 ScreenSize { get; }
}

/// <summary>What the desktop can tell about itself. The front end fills the screen size.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public bool Offline { get; set; }
    public bool IsNetworkReachable => !Offline && Reachable();
    public bool IsSystemLanguageRussian => SystemLanguageIsRussian(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable("LANG"));
    public string OperatingSystem => Environment.OSVersion.VersionString;
    public Vec2 ScreenSize { get; set; } = new(1080, 1920);

    public static bool SystemLanguageIsRussian(CultureInfo culture, string? lang) =>
        culture.TwoLetterISOLanguageName == "ru" || (lang ?? "").StartsWith("ru", StringComparison.OrdinalIgnoreCase);

    // Asking the OS walks every interface and allocates; screens ask once a second, so the answer
    // is kept and refreshed when the OS reports a change, or after a while.
    private const long RecheckMilliseconds = 30_000;
    private bool reachable;
    private long checkedAt = long.MinValue;
    private bool listening;

    private bool Reachable()
    {
        long now = Environment.TickCount64;
        if (checkedAt != long.MinValue && now - checkedAt < RecheckMilliseconds) return reachable;
        reachable = ProbeNetwork();
        checkedAt = now;
        if (!listening)
        {
            listening = true;
            try { System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged += (_, e) => { reachable = e.IsAvailable; }; }
            catch (Exception) { }
        }
        return reachable;
    }

    private static bool ProbeNetwork()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch { return false; }
    }
}
