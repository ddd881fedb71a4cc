using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Rules;
using Tallowin.Screens.Reached;

namespace Tallowin.Screens.Flow;

/// <summary>When the reached-number popup comes, goes, and comes back after a restart.</summary>
public sealed partial class UIController
{
    /// <summary>The popup stays at least this long (game time), so a hurried press cannot skip it unseen.</summary>
    public const float ReachedStarHideGuard = 1f;

    private double startShowReachedStarPopupTime = double.NegativeInfinity;
    private Handle? pendingReachedStarHide;
    private Action? hideReachedStarWhenDue;

    public UIReachedStar? ReachedStarPopup => Find<UIReachedStar>();

    private void Events_NewHighestDot(long bestCellNum)
    {
        if (bestCellNum < UIReachedStar.FirstRewardedNumber || !session.Rules.GivesReachedStarReward) return;
        if (ReachedStarPopup is not { } popup) return;
        // A reward still on offer is not lost to the next one.
        if (popup.IsUp) popup.PayNow();
        popup.UpdateValues(bestCellNum, false);
        AnimShowReachedStarPopup();
    }

    /// <summary>Slides the popup in over its own dimmer and stores that it is up before anyone sees it.</summary>
    public void AnimShowReachedStarPopup()
    {
        if (ReachedStarPopup is not { } popup) return;
        pendingReachedStarHide?.Stop();
        pendingReachedStarHide = null;
        startShowReachedStarPopupTime = engine.Clock.Time;
        profile.Settings.SetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS, 1);
        profile.Settings.Save();
        AnimShowPopupWithCustomBackground(popup);
    }

    /// <summary>
    /// Slides the popup out and clears its keys. Within the first second it waits, then goes by
    /// itself: the press that asked has already been paid for, so the player is never left stuck.
    /// </summary>
    public void AnimHideReachedStarPopup()
    {
        if (ReachedStarPopup is not { IsUp: true } popup) return;
        var shownFor = engine.Clock.Time - startShowReachedStarPopupTime;
        if (shownFor <= ReachedStarHideGuard)
        {
            if (pendingReachedStarHide is not { IsRunning: true })
                pendingReachedStarHide = engine.Scheduler.Delay((float)(ReachedStarHideGuard - shownFor) + 0.01f, hideReachedStarWhenDue ??= HideReachedStarWhenDue, owner: this);
            return;
        }
        pendingReachedStarHide?.Stop();
        pendingReachedStarHide = null;
        profile.Settings.SetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS, 0);
        profile.Settings.SetInt(UIReachedStar.REACHED_STAR_POPUP_RWD, 0);
        profile.Settings.Save();
        AnimHidePopupWithCustomBackground(popup);
    }

    private void HideReachedStarWhenDue()
    {
        pendingReachedStarHide = null;
        AnimHideReachedStarPopup();
    }

    /// <summary>
    /// At the welcome-back check: a popup left open by a closed game comes back over the resumed
    /// run with the run's highest dot, doubled without a second video if it was doubled. One that
    /// cannot belong to the run on the board (the menu, a run with no such dot) is cleared.
    /// </summary>
    private void RestoreReachedStarPopup()
    {
        var store = profile.Settings;
        if (store.GetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS, 0) != 1) return;
        var best = gridMatch.CurrMaxElement;
        if (CurrentState == State.Menu || best < UIReachedStar.FirstRewardedNumber || !session.Rules.GivesReachedStarReward || ReachedStarPopup is not { } popup)
        {
            Log.Warning("[UIController] a reached-number popup left open has no run to come back to; cleared");
            store.SetInt(UIReachedStar.REACHED_STAR_POPUP_STATUS, 0);
            store.SetInt(UIReachedStar.REACHED_STAR_POPUP_RWD, 0);
            store.Save();
            return;
        }
        popup.UpdateValues(best, store.GetInt(UIReachedStar.REACHED_STAR_POPUP_RWD, 0) == 1);
        AnimShowReachedStarPopup();
    }
}
