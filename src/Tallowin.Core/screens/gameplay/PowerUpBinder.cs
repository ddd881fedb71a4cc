/*
 * Creates the effects object for one run and connects it to the grid's input, the grid itself and
 * the panel, so that they all act through the single instance that is also returned.
 */
using Tallowin.Board;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>Hooks the power-ups into the board and the gameplay panel.</summary>
public static class PowerUpBinder
{
    public static PowerUpEffects Bind(RunSession session, UIPowerUpPanel panel, GameAnalytics analytics, SoundManager sound)
    {
        var grid = session.GameGrid;
        var profile = session.Profile;
        var effects = new PowerUpEffects(grid, profile, session.Events);
        effects.PlaySound += sound.PlaySound;
        grid.Input.X2Effect = effects.X2PowerUp;
        grid.Input.HammerEffect = effects.HammerPowerUp;
        grid.PowerUps = effects;
        // Given as functions so that each call reads the current price or balance.
        grid.X2CostForHint = () => profile.X2PowerUp.Cost;
        grid.StarsForHint = () => profile.Stars;
        panel.Bind(session, effects, analytics, sound);
        return effects;
    }
}
