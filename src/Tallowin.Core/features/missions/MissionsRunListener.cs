/*
 * Turns run events into mission reports: the constructor subscribes the handlers, those for
 * merges, stars and power-ups ask the current rules whether the event counts, and the manager
 * drops whatever its current mission does not hear of.
 */
using Tallowin.Rules;

namespace Tallowin.Features.Missions;

/// <summary>The missions hear of the run through the hub; the run's rules say what counts where.</summary>
public sealed class MissionsRunListener
{
    private readonly MissionsManager missions;
    private readonly Func<RunRules> rules;

    public MissionsRunListener(MissionsManager missions, RunEvents events, Func<RunRules> rules)
    {
        this.missions = missions;
        this.rules = rules;
        events.Merged += OnMerged;
        events.StarsPaid += OnStarsPaid;
        events.PowerUpUsed += OnPowerUpUsed;
        events.SkinChanged += OnSkinChanged;
        events.RunEnded += OnRunEnded;
        events.RunRestarted += missions.ResetProgressAfterRestartGame;
    }

    private void OnMerged(long number, int count, long made)
    {
        var r = rules();
        if (r.PlaysMissions)
        {
            // If 3 dots of 64 make a 128, the variable is 128 and the chain is (3, 64): match
            // goals compare Var1 with 128, one-line goals look at the chain.
            missions.VerificationFinishOfMission(MissionTypeVerification.MatchDot, made, new MissionChain(count, number));
            missions.VerificationFinishOfMission(MissionTypeVerification.PlayGameMode, (int)r.Mode);
        }
        // Runs after the reports, so the merge that opens the missions does not count towards the
        // mission it brings.
        if (r.UnlocksMissions) missions.UnlockByDot(made);
    }

    private void OnStarsPaid(int stars)
    {
        if (rules().ReportsToMissions) missions.VerificationFinishOfMission(MissionTypeVerification.Coins, stars);
    }

    private void OnPowerUpUsed(string name)
    {
        if (rules().ReportsToMissions) missions.VerificationFinishOfMission(MissionTypeVerification.Booster, BoosterCode(name));
    }

    private void OnSkinChanged(int id) => missions.VerificationFinishOfMission(MissionTypeVerification.Skin, id);

    /// <summary>
    /// A restart after this resets again harmlessly: progress already at 0 is not stored twice.
    /// </summary>
    private void OnRunEnded(RunRules _, RunEndKind __) => missions.ResetProgressAfterRestartGame();

    /// <summary>The number a power-up is counted by (the hammer's mission looks for 1).</summary>
    public static long BoosterCode(string powerUp) => powerUp switch
    {
        PowerUpNames.X2 => 0,
        PowerUpNames.Hammer => 1,
        _ => 2,
    };
}
