using System.Diagnostics;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>
/// Opens web and mail addresses with the OS opener. Only https: and mailto: pass, and the address
/// goes to the opener as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    private const int MaxLength = 4096;

    /// <summary>The address to hand the opener, or null when it is refused.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return null;
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '"') return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        switch (uri.Scheme)
        {
            case "https":
                if (uri.Host.Length == 0 || uri.UserInfo.Length > 0) return null;
                break;
            case "mailto":
                if (url.Length <= "mailto:".Length) return null;
                return MailtoOf(uri.AbsoluteUri);
            default:
                return null;
        }
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// The address with its subject and body only: a mail program would act on anything else it
    /// carries (attach=, cc=, bcc=...), and a link is no place to pick files to send.
    /// </summary>
    private static string? MailtoOf(string absolute)
    {
        int q = absolute.IndexOf('?');
        var address = q < 0 ? absolute : absolute[..q];
        if (address.Length <= "mailto:".Length) return null;
        if (q < 0) return address;
        var kept = new List<string>();
        foreach (var part in absolute[(q + 1)..].Split('&'))
        {
            int eq = part.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
            if (name.Equals("subject", StringComparison.OrdinalIgnoreCase) || name.Equals("body", StringComparison.OrdinalIgnoreCase))
                kept.Add(part);
        }
        return kept.Count == 0 ? address : address + "?" + string.Join('&', kept);
    }

    /// <summary>How the address is handed to this OS's opener.</summary>
    public static ProcessStartInfo StartInfo(string validated)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        psi.ArgumentList.Add(validated);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    public static bool Open(string url)
    {
        var address = Validate(url);
        if (address == null)
        {
            Log.Warning("[UrlOpener] Refused to open an address that is not https: or mailto:");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(address));
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning("[UrlOpener] Could not start the opener: " + e.Message);
            return false;
        }
    }
}
