using Tallowin.Features.Stats;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Settings;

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

    private void AddStatisticsCommands(UIDeveloperPanel panel) =>
        panel.AddCommand("StatsSampleButton", "Statistics: 30 sample runs", PopupKit.Blue, () => AddSampleRuns(Profile.CurrentGameMode, 30));

    /// <summary>Runs made up for looking at the statistics screen: merges, scores and highest dots of a plausible spread.</summary>
    public void AddSampleRuns(GameMode mode, int runs)
    {
        var random = new Random(Statistics.For(mode).Runs + 17);
        for (int r = 0; r < runs; r++)
        {
            Statistics.NewRun(mode);
            int merges = random.Next(12, 90);
            for (int m = 0; m < merges; m++) Statistics.Merged(mode, random.Next(2, random.Next(3, 9)));
            int exponent = Math.Clamp(5 + merges / 18 + random.Next(-1, 2), 3, 12);
            long score = merges * (long)random.Next(8, 30) + (1L << exponent) * random.Next(1, 4);
            Statistics.AddPlayTime(mode, merges * (float)(1.5 + random.NextDouble() * 2));
            Statistics.RunEnded(mode, score, 1L << exponent);
        }
    }

    // Game time of a run on the board: not paused, not over, not in the background.
    private void CountPlayTime(float deltaTime)
    {
        if (!statsRunOpen || Engine.IsPaused || Session.IsGameOver) return;
        if (Session.GetGameState().state != State.Play) return;
        Statistics.AddPlayTime(Session.Rules.Mode, deltaTime);
    }
}
