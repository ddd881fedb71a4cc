using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Tallowin.Desktop;

/// <summary>
/// Reads the desktop's contrast and motion wishes from the freedesktop settings portal on the
/// session bus. Whatever is missing or does not answer in time counts as no wish.
/// </summary>
public static class DesktopSettings
{
    private const string Portal = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string SettingsInterface = "org.freedesktop.portal.Settings";

    /// <summary>What the portal said, key by key; null where it said nothing.</summary>
    public readonly record struct Answers(uint? Contrast, uint? ReducedMotion, bool? GnomeHighContrast, bool? GnomeAnimations, double? KdeAnimationFactor);

    /// <summary>High contrast when either the portal or GNOME asks; less motion when the portal asks, or GNOME or KDE turns animations off.</summary>
    public static DesktopWishes Decide(Answers a) => new(
        HighContrast: a.Contrast == 1 || a.GnomeHighContrast == true,
        ReduceMotion: a.ReducedMotion == 1 || a.GnomeAnimations == false || a.KdeAnimationFactor is <= 0.0);

    /// <summary>Reads on a worker; no session bus, no portal or no answer within the patience: no wishes.</summary>
    public static Task<DesktopWishes> ReadAsync(TimeSpan patience)
    {
        var address = DBusAddress.Session;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(address)) return Task.FromResult(default(DesktopWishes));
        return Task.Run(async () =>
        {
            using var bus = new DBusConnection(address);
            var reading = ReadAllAsync(bus);
            if (await Task.WhenAny(reading, Task.Delay(patience)).ConfigureAwait(false) != reading)
            {
                Log.Info("[DesktopSettings] the settings portal did not answer in time; the desktop's wishes are not followed");
                return default;
            }
            try
            {
                var answers = await reading.ConfigureAwait(false);
                var wishes = Decide(answers);
                Log.Info($"[DesktopSettings] the desktop asks for high contrast: {(wishes.HighContrast ? "yes" : "no")}, less motion: {(wishes.ReduceMotion ? "yes" : "no")}");
                return wishes;
            }
            catch (Exception e)
            {
                Log.Info("[DesktopSettings] no settings portal answers (" + e.GetType().Name + ")");
                return default;
            }
        });
    }

    private static async Task<Answers> ReadAllAsync(DBusConnection bus)
    {
        await bus.ConnectAsync().ConfigureAwait(false);
        var contrast = await ReadAsync(bus, "org.freedesktop.appearance", "contrast").ConfigureAwait(false);
        var motion = await ReadAsync(bus, "org.freedesktop.appearance", "reduced-motion").ConfigureAwait(false);
        var gnomeContrast = await ReadAsync(bus, "org.gnome.desktop.a11y.interface", "high-contrast").ConfigureAwait(false);
        var gnomeAnimations = await ReadAsync(bus, "org.gnome.desktop.interface", "enable-animations").ConfigureAwait(false);
        var kdeFactor = await ReadAsync(bus, "org.kde.kdeglobals.KDE", "AnimationDurationFactor").ConfigureAwait(false);
        return new Answers(
            contrast is { Type: VariantValueType.UInt32 } c ? c.GetUInt32() : null,
            motion is { Type: VariantValueType.UInt32 } m ? m.GetUInt32() : null,
            gnomeContrast is { Type: VariantValueType.Bool } g ? g.GetBool() : null,
            gnomeAnimations is { Type: VariantValueType.Bool } a ? a.GetBool() : null,
            kdeFactor is { Type: VariantValueType.Double } k ? k.GetDouble() : null);
    }

    // One key; null when the portal does not know it (an error reply is its way of saying so).
    private static async Task<VariantValue?> ReadAsync(DBusConnection bus, string space, string key)
    {
        try
        {
            return await bus.CallMethodAsync(ReadOneCall(bus, space, key), static (m, _) => Unwrap(m.GetBodyReader().ReadVariantValue())).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            return null;
        }
    }

    private static VariantValue Unwrap(VariantValue v) => v.Type == VariantValueType.Variant ? Unwrap(v.GetVariantValue()) : v;

    private static MessageBuffer ReadOneCall(DBusConnection bus, string space, string key)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Portal, path: PortalPath, @interface: SettingsInterface, member: "ReadOne", signature: "ss");
        writer.WriteString(space);
        writer.WriteString(key);
        return writer.CreateMessage();
    }
}
