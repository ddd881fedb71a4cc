using Tallowin.Features.Stats;

namespace Tallowin;

/// <summary>The statistics hear of the run through the hub and of the stars through the profile.</summary>
public sealed partial class TallowinGame
{
    public RunStatistics Statistics { get; private set; } = null!;

    private bool statsRunOpen;
    private int statsStarsSeen;

    // The statistics are read before the screens are built; here they start to listen.
    private void WireStatistics()
    {
        var events = Session.Events;
        events.Merged += (_, count, _) => Statistics.Merged(Session.Rules.Mode, count);
        events.RunStarted += _ => statsRunOpen = true;
        Session.OnRestartGame += () => Statistics.NewRun(Session.Rules.Mode);
        events.RunEnded += (rules, how) =>
        {
            statsRunOpen = false;
            // Leaving for the menu keeps the run: it is counted when it really ends.
            if (how == RunEndKind.LeftForMenu) Statistics.Commit();
            else Statistics.RunEnded(rules.Mode, Profile.CurrentScore, Session.CurrMaxElement);
        };
        statsStarsSeen = Profile.Stars;
        Profile.OnChangeStars += stars =>
        {
            long delta = (long)stars - statsStarsSeen;
            statsStarsSeen = stars;
            Statistics.StarsChanged(Profile.CurrentGameMode, delta);
        };
        Engine.Updated += CountPlayTime;
        Engine.ApplicationPause += _ => Statistics.Commit();
        Session.OnChangeGameState += (_, _) => Statistics.Commit();
    }

    // Game time of a run on the board: not paused, not over, not in the background.
    private void CountPlayTime(float deltaTime)
    {
        if (!statsRunOpen || Engine.IsPaused || Session.IsGameOver) return;
        if (Session.GetGameState().state != State.Play) return;
        Statistics.AddPlayTime(Session.Rules.Mode, deltaTime);
    }
}
