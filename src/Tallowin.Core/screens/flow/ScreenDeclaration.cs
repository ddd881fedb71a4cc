using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Quest;
using Tallowin.Screens.Reached;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Stats;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>Where a screen sits in the flow's stack of layers, and which dimmer goes with it.</summary>
public enum ScreenLayer
{
    /// <summary>A full-screen window, switched on and off at once.</summary>
    Window,
    /// <summary>A popup on the shared dimmer.</summary>
    SharedDimmer,
    /// <summary>A popup on the shared dimmer with a second dimmer of its own over the popup beneath.</summary>
    SharedAndOwnDimmer,
    /// <summary>A popup on a dimmer of its own, over every shared popup.</summary>
    OwnDimmer,
    /// <summary>A popup that carries its dimmer as its own background.</summary>
    OwnBackground,
}

/// <summary>
/// What a screen tells the flow about itself: its place, its layer, the game state it stands for
/// (if any), what the back key does in that state, and what the back buttons do when they differ
/// from stepping back to the previous state. Each screen declares this beside its own code.
/// </summary>
public sealed record ScreenDeclaration(
    ScreenSlot Slot,
    ScreenLayer Layer,
    State? State = null,
    Action<UIController>? Back = null,
    Action<UIController>? StepBack = null)
{
    public bool IsWindow => Layer == ScreenLayer.Window;

    /// <summary>The declaration of the game's own screen for a place, for a screen that declares none (a test's double).</summary>
    public static ScreenDeclaration For(ScreenSlot slot) => slot switch
    {
        ScreenSlot.Menu => UIMenu.Screen,
        ScreenSlot.GameModes => UIGameModes.Screen,
        ScreenSlot.Pause => UIPause.Screen,
        ScreenSlot.Settings => UISettings.Screen,
        ScreenSlot.GameOver => UIGameOver.Screen,
        ScreenSlot.NoMoreMoves => UINoMoreMovesPopup.Screen,
        ScreenSlot.Revive => UIRevive.Screen,
        ScreenSlot.RateUs => UIRateUs.Screen,
        ScreenSlot.WelcomeBack => UILoaderGridPopup.Screen,
        ScreenSlot.PrivacyPolicySettings => UIPrivacyPolicySettings.Screen,
        ScreenSlot.PrivacyPolicyForgetMe => UIPrivacyNoticePopup.ForgetMeScreen,
        ScreenSlot.PrivacyPolicyForgetMeRequestSent => UIPrivacyNoticePopup.RequestSentScreen,
        ScreenSlot.Consent => UIConsentFormPopup.Screen,
        ScreenSlot.Challenges => UIChallenges.Screen,
        ScreenSlot.FinishChallenge => UIFinishChallenge.Screen,
        ScreenSlot.ChallengeFailed => UIFailedChallenge.Screen,
        ScreenSlot.Missions => UIMissions.Screen,
        ScreenSlot.Skins => UISkins.Screen,
        ScreenSlot.DailyQuest => UIDailyQuest.Screen,
        ScreenSlot.Gift => UIGift.Screen,
        ScreenSlot.ReachedStar => UIReachedStar.Screen,
        ScreenSlot.Keys => UIKeys.Screen,
        ScreenSlot.Statistics => UIStatistics.Screen,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };
}
