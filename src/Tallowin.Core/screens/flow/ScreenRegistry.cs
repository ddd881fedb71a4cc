using Tallowin.Platform;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>The screens plugged into the flow, each with what it declared, found by their type.</summary>
public sealed partial class UIController
{
    private readonly record struct Registered(UIWindow Window, ScreenDeclaration Declaration);

    // In the order they were plugged in; a screen plugged in again keeps its place in the list.
    private readonly List<Registered> registered = new();

    /// <summary>Every screen plugged in, in the order they were.</summary>
    public IEnumerable<UIWindow> Screens
    {
        get
        {
            foreach (var r in registered) yield return r.Window;
        }
    }

    /// <summary>Plugs a screen in as the screen it declares.</summary>
    public void Register(UIWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var declaration = window.Declaration
            ?? throw new ArgumentException($"{window.Name} declares no place in the flow.", nameof(window));
        Register(declaration, window);
    }

    /// <summary>
    /// Plugs a screen in as the declared one (a fake screen in a test declares nothing and takes the
    /// place given). The screen is put in its layer and switched off; the state changes show it
    /// from then on. One plugged in as a screen already there replaces it. Only a window layer
    /// takes a plain window; a popup shown with its own background gets a dimmer when it has none.
    /// </summary>
    public void Register(ScreenDeclaration place, UIWindow window)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(window);
        var declaration = window.Declaration ?? place;
        if (declaration.Screen != place.Screen)
            throw new ArgumentException($"{window.Name} is the {declaration.Screen.Name}, not the {place.Screen.Name}.", nameof(window));
        if (!declaration.IsWindow && window is not UIPopup)
            throw new ArgumentException($"The {place.Screen.Name} is a popup.", nameof(window));
        int at = IndexOf(place.Screen);
        if (at >= 0 && registered[at].Window is var old && old != window)
        {
            old.SetActive(false);
            stack.Pop(old);
            old.RemoveFromParent();
            if (old is UIPopup oldPopup)
            {
                sharedPopups.Remove(oldPopup);
                if (registered[at].Declaration.Layer == ScreenLayer.OwnBackground) oldPopup.Background?.RemoveFromParent();
            }
        }
        if (at >= 0) registered[at] = new Registered(window, declaration);
        else registered.Add(new Registered(window, declaration));
        window.SetActive(false);
        stack.Pop(window);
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
            case ScreenLayer.TopDimmer:
                topDimmerLayer.Add(window);
                shopStarsPopup = (UIPopup)window;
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

    /// <summary>The screen of type <typeparamref name="T"/>; it must be plugged in.</summary>
    public T Get<T>() where T : UIWindow =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is plugged into the flow.");

    /// <summary>The screen of type <typeparamref name="T"/>, if one is plugged in.</summary>
    public T? Find<T>() where T : UIWindow => InPlaceOf<T>() as T;

    /// <summary>What stands as the screen of type <typeparamref name="T"/>: the screen itself or a fake screen put in its place by a test.</summary>
    public UIWindow? InPlaceOf<T>() where T : UIWindow => InPlaceOf(typeof(T));

    /// <summary>What stands as the screen of the type given, if anything is plugged in as it.</summary>
    public UIWindow? InPlaceOf(Type screen)
    {
        int at = IndexOf(screen);
        return at < 0 ? null : registered[at].Window;
    }

    private int IndexOf(Type screen)
    {
        for (int i = 0; i < registered.Count; i++)
            if (registered[i].Declaration.Screen == screen) return i;
        return -1;
    }

    /// <summary>What the screen of a state declared, if one is plugged in.</summary>
    private ScreenDeclaration? DeclarationOf(State state)
    {
        for (int i = 0; i < registered.Count; i++)
            if (registered[i].Declaration.State == state) return registered[i].Declaration;
        return null;
    }

    private void ShowAtOnce(ScreenDeclaration declaration, UIWindow window)
    {
        window.Alpha = 1f;
        window.Position = Vec2.Zero;
        window.SetActive(true);
        stack.Push(window);
        var dimmer = declaration.Layer switch
        {
            ScreenLayer.Window => null,
            ScreenLayer.OwnDimmer => bgFadeLoaderGridPopup,
            ScreenLayer.TopDimmer => bgFadeShopStarsPopup,
            ScreenLayer.OwnBackground => (window as UIPopup)?.Background,
            _ => bgFade,
        };
        if (dimmer == null) return;
        dimmer.Stop();
        dimmer.Alpha = Dimmer.ShownAlpha;
        dimmer.Active = true;
    }
}
