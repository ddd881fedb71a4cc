using Tallowin.Platform;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>The places the concrete screens plug into, each with what its screen declared.</summary>
public sealed partial class UIController
{
    /// <summary>Plugs a screen into the place it declares.</summary>
    public void Register(UIWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var declaration = window.Declaration
            ?? throw new ArgumentException($"{window.Name} declares no place in the flow.", nameof(window));
        Register(declaration.Slot, window);
    }

    /// <summary>
    /// Plugs a screen into its place in the flow. The screen is put in its layer and switched off;
    /// the state changes show it from then on. A screen that declares nothing (a test's double) takes
    /// the declaration of the game's own screen for the place. Only a window layer takes a plain
    /// window; a popup shown with its own background gets a dimmer when it has none.
    /// </summary>
    public void Register(ScreenSlot slot, UIWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var declaration = window.Declaration ?? ScreenDeclaration.For(slot);
        if (declaration.Slot != slot)
            throw new ArgumentException($"{window.Name} belongs in the {declaration.Slot} slot, not in {slot}.", nameof(window));
        if (!declaration.IsWindow && window is not UIPopup)
            throw new ArgumentException($"The {slot} slot takes a popup.", nameof(window));
        var old = slots[(int)slot];
        if (old != null && old != window)
        {
            old.SetActive(false);
            old.RemoveFromParent();
            if (old is UIPopup oldPopup)
            {
                sharedPopups.Remove(oldPopup);
                if (declarations[(int)slot]?.Layer == ScreenLayer.OwnBackground) oldPopup.Background?.RemoveFromParent();
            }
        }
        slots[(int)slot] = window;
        declarations[(int)slot] = declaration;
        window.SetActive(false);
        switch (declaration.Layer)
        {
            case ScreenLayer.Window:
                windowsLayer.Add(window);
                break;
            case ScreenLayer.SharedAndOwnDimmer:
                rateUsLayer.Add(window);
                sharedPopups.Add((UIPopup)window);
                break;
            case ScreenLayer.OwnDimmer:
                loaderGridLayer.Add(window);
                break;
            case ScreenLayer.OwnBackground:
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
        // One registered late still shows in its state.
        if (declaration.State is State state && state == CurrentState) ShowAtOnce(declaration, window);
    }

    /// <summary>What the screen of a state declared: the one plugged in, else the game's own.</summary>
    private ScreenDeclaration? DeclarationOf(State state)
    {
        for (int i = 0; i < declarations.Length; i++)
            if (declarations[i] is { } d && d.State == state) return d;
        for (int i = 0; i < declarations.Length; i++)
        {
            var d = ScreenDeclaration.For((ScreenSlot)i);
            if (d.State == state) return d;
        }
        return null;
    }

    private void ShowAtOnce(ScreenDeclaration declaration, UIWindow window)
    {
        window.Alpha = 1f;
        window.Position = Vec2.Zero;
        window.SetActive(true);
        var dimmer = declaration.Layer switch
        {
            ScreenLayer.Window => null,
            ScreenLayer.OwnDimmer => bgFadeLoaderGridPopup,
            ScreenLayer.OwnBackground => (window as UIPopup)?.Background,
            _ => bgFade,
        };
        if (dimmer == null) return;
        dimmer.Stop();
        dimmer.Alpha = Dimmer.ShownAlpha;
        dimmer.Active = true;
    }
}
