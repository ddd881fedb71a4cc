using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>Screens open screens: by type, over what is open, and close again.</summary>
public sealed partial class UIController : IScreensOverRun
{
    /// <summary>
    /// Opens the screen of type <typeparamref name="T"/>. One that stands for a game state enters it
    /// (with the text data given), and the state's row shows it; any other is shown over what is open.
    /// </summary>
    public void Open<T>(Dictionary<string, string>? data = null) where T : UIWindow, IDeclaredScreen
    {
        if (T.Screen.State is State state)
        {
            session.SetGameState(new StateEntity(state, data));
            return;
        }
        int at = IndexOf(typeof(T));
        if (at >= 0) Open(registered[at].Window, registered[at].Declaration, again: false);
    }

    /// <summary>
    /// Closes a screen: one that stands for a game state steps back to the state before it, any
    /// other leaves the way its layer does.
    /// </summary>
    public void Close(UIWindow screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var declaration = DeclarationOf(screen) ?? screen.Declaration;
        if (declaration is null) return;
        if (declaration.State is not null) session.ChangePrevGameState();
        else Close(screen, declaration);
    }

    /// <summary>Closes the screen of type <typeparamref name="T"/>, as <see cref="Close(UIWindow)"/> does.</summary>
    public void Close<T>() where T : UIWindow, IDeclaredScreen
    {
        if (T.Screen.State is not null) session.ChangePrevGameState();
        else if (InPlaceOf<T>() is { } screen) Close(screen);
    }

    /// <summary>Back to the board: every screen over the run closes.</summary>
    public void ToBoard() => session.SetGameState(State.Play);

    /// <summary>
    /// Whether an open screen stops the run's clock: the screen of the current state, or one shown
    /// over it. A state no screen stands for stops it unless it is play.
    /// </summary>
    public bool StopsClock
    {
        get
        {
            var state = CurrentState;
            bool declared = false;
            for (int i = 0; i < registered.Count; i++)
            {
                var declaration = registered[i].Declaration;
                if (declaration.State is State own)
                {
                    if (own != state) continue;
                    if (declaration.StopsClock) return true;
                    declared = true;
                }
                else if (declaration.StopsClock && stack.Contains(registered[i].Window)) return true;
            }
            return !declared && state != State.Play;
        }
    }

    private ScreenDeclaration? DeclarationOf(UIWindow screen)
    {
        for (int i = 0; i < registered.Count; i++)
            if (registered[i].Window == screen) return registered[i].Declaration;
        return null;
    }
}
