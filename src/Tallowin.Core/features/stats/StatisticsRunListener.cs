using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Rules;

namespace Tallowin.Features.Stats;

/// <summary>What the statistics read of the run in progress and of the player's balance.</summary>
public interface IStatisticsRun
{
    /// <summary>The mode the player has chosen (stars earned and spent count for it).</summary>
    GameMode CurrentMode { get; }
    long Score { get; }
    long HighestDot { get; }
    /// <summary>The run is on the board and going: not over, no screen over it that stops the clock.</summary>
    bool IsOnBoard { get; }
    /// <summary>The stars balance, which tells of every change.</summary>
    Bindable<int> Stars { get; }
    /// <summary>Raised when the game's state changes (a screen opened or closed).</summary>
    event Action? StateChanged;
}

/// <summary>The statistics hear of the run through the hub and of the stars through the balance.</summary>
public sealed class StatisticsRunListener
{
    private readonly RunStatistics statistics;
    private readonly Func<RunRules> rules;
    private readonly IStatisticsRun run;
    private readonly Engine engine;
    private bool runOpen;
    private int starsSeen;

    public StatisticsRunListener(RunStatistics statistics, RunEvents events, Func<RunRules> rules, IStatisticsRun run, Engine engine)
    {
        this.statistics = statistics;
        this.rules = rules;
        this.run = run;
        this.engine = engine;
        events.Merged += OnMerged;
        events.RunStarted += OnRunStarted;
        events.RunRestarted += OnRunRestarted;
        events.RunEnded += OnRunEnded;
        starsSeen = run.Stars.Value;
        run.Stars.Changed += OnStarsChanged;
        engine.Updated += CountPlayTime;
        engine.ApplicationPause += OnApplicationPause;
        run.StateChanged += statistics.Commit;
    }

    private void OnMerged(long _, int count, long __) => statistics.Merged(rules().Mode, count);

    private void OnRunStarted(RunRules _) => runOpen = true;

    private void OnRunRestarted() => statistics.NewRun(rules().Mode);

    private void OnRunEnded(RunRules ended, RunEndKind how)
    {
        runOpen = false;
        // Leaving for the menu keeps the run: it is counted when it really ends.
        if (how == RunEndKind.LeftForMenu) statistics.Commit();
        else statistics.RunEnded(ended.Mode, run.Score, run.HighestDot);
    }

    private void OnStarsChanged(int stars)
    {
        long delta = (long)stars - starsSeen;
        starsSeen = stars;
        statistics.StarsChanged(run.CurrentMode, delta);
    }

    private void OnApplicationPause(bool _) => statistics.Commit();

    // Game time of a run on the board: not paused, not over, not in the background.
    private void CountPlayTime(float deltaTime)
    {
        if (!runOpen || engine.IsPaused || !run.IsOnBoard) return;
        statistics.AddPlayTime(rules().Mode, deltaTime);
    }
}
