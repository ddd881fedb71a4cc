using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Features.Stats;

/// <summary>
/// The statistics hear of the run through the hub and of the stars through the profile; the best
/// dot of the mode is recorded as a dot takes its new number.
/// </summary>
public sealed class StatisticsRunListener
{
    private readonly RunStatistics statistics;
    private readonly Func<RunRules> rules;
    private readonly GameManager session;
    private readonly ResourceManager profile;
    private readonly Engine engine;
    private bool runOpen;
    private int starsSeen;

    public StatisticsRunListener(RunStatistics statistics, RunEvents events, Func<RunRules> rules, GameManager session, ResourceManager profile, Engine engine)
    {
        this.statistics = statistics;
        this.rules = rules;
        this.session = session;
        this.profile = profile;
        this.engine = engine;
        events.DotConverted += RecordBestDot;
        events.Merged += OnMerged;
        events.RunStarted += OnRunStarted;
        events.RunRestarted += OnRunRestarted;
        events.RunEnded += OnRunEnded;
        starsSeen = profile.Stars;
        profile.OnChangeStars += OnStarsChanged;
        engine.Updated += CountPlayTime;
        engine.ApplicationPause += OnApplicationPause;
        session.OnChangeGameState += OnChangeGameState;
    }

    private void RecordBestDot(long number) => profile.SetBestCellNum(number, profile.CurrentGameMode);

    private void OnMerged(long _, int count, long __) => statistics.Merged(rules().Mode, count);

    private void OnRunStarted(RunRules _) => runOpen = true;

    private void OnRunRestarted() => statistics.NewRun(rules().Mode);

    private void OnRunEnded(RunRules run, RunEndKind how)
    {
        runOpen = false;
        // Leaving for the menu keeps the run: it is counted when it really ends.
        if (how == RunEndKind.LeftForMenu) statistics.Commit();
        else statistics.RunEnded(run.Mode, profile.CurrentScore, session.CurrMaxElement);
    }

    private void OnStarsChanged(int stars)
    {
        long delta = (long)stars - starsSeen;
        starsSeen = stars;
        statistics.StarsChanged(profile.CurrentGameMode, delta);
    }

    private void OnApplicationPause(bool _) => statistics.Commit();

    private void OnChangeGameState(StateEntity _, StateEntity __) => statistics.Commit();

    // Game time of a run on the board: not paused, not over, not in the background.
    private void CountPlayTime(float deltaTime)
    {
        if (!runOpen || engine.IsPaused || session.IsGameOver) return;
        if (session.GetGameState().state != State.Play) return;
        statistics.AddPlayTime(rules().Mode, deltaTime);
    }
}
