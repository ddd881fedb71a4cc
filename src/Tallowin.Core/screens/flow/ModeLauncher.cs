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
    private readonly GameManager gameManager;
    private readonly ResourceManager rm;
    private readonly UIController ui;

    public ModeLauncher(GameManager gameManager, UIController ui)
    {
        this.gameManager = gameManager;
        this.ui = ui;
        rm = gameManager.Profile;
    }

    public void StartMode(GameMode mode)
    {
        rm.CurrentGameMode = mode;
        // A power-up armed in another run must not fire on this board.
        rm.HammerPowerUp.IsUse = false;
        rm.X2PowerUp.IsUse = false;
        if (rm.GameEnvironment.HasSavedRun(mode, "") && !GameEnvironmentManager.IsFinishedRun(rm.Settings, mode, ""))
        {
            gameManager.Load();
            // The welcome-back popup is the screen of that state: entering it opens it.
            gameManager.SetGameState(new StateEntity(State.LoaderGrid, null));
        }
        else gameManager.Restart();
    }
}
