/*
 * Forwards the gift's requests to the profile, the clock or a text helper and keeps no values of
 * its own, so each read gives the current one.
 */
using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Profile;

namespace Tallowin;

/// <summary>The gift's view of the one wall clock and the profile.</summary>
internal sealed class GiftHost(PlayerProfile profile, TimeProvider clock) : IGiftHost
{
    public double Now => TimeStamps.Now(clock);
    /// <summary>
    /// The clock is not read here; the caller's own reading is the limit.
    /// </summary>
    public double NotLaterThanNow(double stamp, double now) => TimeStamps.NotLaterThanNow(stamp, now);
    public string FormatTimeWithHours(double seconds) => ClockTexts.WithHours(seconds);
    public double DailyBonusLastUse => profile.DailyBonusLastUse;
    public void StoreDailyBonusUse(double stamp) => profile.StoreDailyBonusUse(stamp);
    public void AddStars(int stars) => profile.AddStars(stars);
}
