using Tallowin.Board;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>Hooks the power-ups into the board and the gameplay panel.</summary>
public static class PowerUpBinder
{
    public static PowerUpEffects Bind(GameManager session, UIPowerUpPanel panel, GameAnalytics analytics, SoundManager sound)
    {
        var grid = session.GameGrid;
        var rm = session.Profile;
        var effects = new PowerUpEffects(grid, rm, session.Events);
        effects.PlaySound += sound.PlaySound;
        grid.Input.X2Effect = effects.X2PowerUp;
        grid.Input.HammerEffect = effects.HammerPowerUp;
        grid.PowerUps = effects;
        grid.X2CostForHint = () => rm.X2PowerUp.Cost;
        grid.StarsForHint = () => rm.Stars;
        panel.Bind(session, effects, analytics, sound);
        return effects;
    }
}
