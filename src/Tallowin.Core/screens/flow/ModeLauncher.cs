using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>
/// Starts a mode from the menu or the mode picker: an unfinished saved run of the mode comes back
/// under the welcome-back popup, otherwise a new run begins.
/// </summary>
public sealed class ModeLauncher
{
    private readonly RunSession session;
    private readonly PlayerProfile profile;
    private readonly UIController ui;

    public ModeLauncher(RunSession session, UIController ui)
    {
        this.session = session;
        this.ui = ui;
        profile = session.Profile;
    }

    public void StartMode(GameMode mode)
    {
        profile.CurrentGameMode = mode;
        // A power-up armed in another run must not fire on this board.
        profile.HammerPowerUp.IsUse = false;
        profile.X2PowerUp.IsUse = false;
        if (profile.SavedRuns.HasSavedRun(mode, "") && !SavedRuns.IsFinishedRun(profile.Settings, mode, ""))
        {
            session.Load();
            // The welcome-back popup is the screen of that state: entering it opens it.
            session.SetGameState(new StateEntity(State.LoaderGrid, null));
        }
        else session.Restart();
    }
}
