using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>The slots the concrete screens plug into.</summary>
public sealed partial class UIController
{
    /// <summary>
    /// Plugs a concrete screen into its place in the flow. The screen is put in its layer and
    /// switched off; the state changes show it from then on. Every slot but the two full-screen
    /// windows takes a popup; a popup shown with its own background gets a dimmer when it has none.
    /// </summary>
    public void Register(ScreenSlot slot, UIWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        bool isWindow = slot is ScreenSlot.Menu or ScreenSlot.GameModes;
        if (!isWindow && window is not UIPopup)
            throw new ArgumentException($"The {slot} slot takes a popup.", nameof(window));
        var old = slots[(int)slot];
        if (old != null && old != window)
        {
            old.SetActive(false);
            old.RemoveFromParent();
            if (old is UIPopup oldPopup)
            {
                sharedPopups.Remove(oldPopup);
                if (slot >= ScreenSlot.PrivacyPolicySettings) oldPopup.Background?.RemoveFromParent();
            }
        }
        slots[(int)slot] = window;
        window.SetActive(false);
        switch (slot)
        {
            case ScreenSlot.Menu:
            case ScreenSlot.GameModes:
                windowsLayer.Add(window);
                break;
            case ScreenSlot.RateUs:
                rateUsLayer.Add(window);
                sharedPopups.Add((UIPopup)window);
                break;
            case ScreenSlot.WelcomeBack:
                loaderGridLayer.Add(window);
                break;
            case ScreenSlot.PrivacyPolicySettings:
            case ScreenSlot.PrivacyPolicyForgetMe:
            case ScreenSlot.PrivacyPolicyForgetMeRequestSent:
            case ScreenSlot.Consent:
                var popup = (UIPopup)window;
                popup.Background ??= new Dimmer(window.Name + "Background", tweens);
                ownBackgroundLayer.Add(popup.Background);
                ownBackgroundLayer.Add(window);
                break;
            default:
                popupsLayer.Add(window);
                sharedPopups.Add((UIPopup)window);
                break;
        }
        if (SlotOf(CurrentState) == slot) ShowAtOnce(slot, window);
    }

    // The screen a state stands for, so one registered late still shows in its state.
    private static ScreenSlot? SlotOf(State state) => state switch
    {
        State.Menu => ScreenSlot.Menu,
        State.GameModes => ScreenSlot.GameModes,
        State.Pause => ScreenSlot.Pause,
        State.Settings => ScreenSlot.Settings,
        State.GameOver => ScreenSlot.GameOver,
        State.NoMoreMoves => ScreenSlot.NoMoreMoves,
        State.Revive => ScreenSlot.Revive,
        State.LoaderGrid => ScreenSlot.WelcomeBack,
        _ => null,
    };

    private void ShowAtOnce(ScreenSlot slot, UIWindow window)
    {
        window.Alpha = 1f;
        window.Position = Vec2.Zero;
        window.SetActive(true);
        var dimmer = slot switch
        {
            ScreenSlot.Menu or ScreenSlot.GameModes => null,
            ScreenSlot.WelcomeBack => bgFadeLoaderGridPopup,
            _ => bgFade,
        };
        if (dimmer == null) return;
        dimmer.Stop();
        dimmer.Alpha = Dimmer.ShownAlpha;
        dimmer.Active = true;
    }
}
