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
    public bool IsNetworkReachable => !Offline && ProbeNetwork();
    public bool IsSystemLanguageRussian => SystemLanguageIsRussian(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable("LANG"));
    public string OperatingSystem => Environment.OSVersion.VersionString;
    public Vec2 ScreenSize { get; set; } = new(1080, 1920);

    public static bool SystemLanguageIsRussian(CultureInfo culture, string? lang) =>
        culture.TwoLetterISOLanguageName == "ru" || (lang ?? "").StartsWith("ru", StringComparison.OrdinalIgnoreCase);

    private static bool ProbeNetwork()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch { return false; }
    }
}
