namespace Tallowin.Screens.Gift;

/// <summary>What the menu's top-left badge shows.</summary>
public enum TopLeftBadgeShows { None, Gift, Mission }

/// <summary>The badge's rule: a ready gift comes first, then the current mission, else nothing.</summary>
public static class TopLeftBadgeRule
{
    /// <param name="giftAvailable">Either gift is ready.</param>
    /// <param name="hasMission">There is a current mission (its id is not -1).</param>
    public static TopLeftBadgeShows GiftOrMission(bool giftAvailable, bool hasMission) =>
        giftAvailable ? TopLeftBadgeShows.Gift : hasMission ? TopLeftBadgeShows.Mission : TopLeftBadgeShows.None;
}
