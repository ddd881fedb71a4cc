/*
 * Answers from the live session and profile on each read, storing no copies, and passes the
 * session's state changes on as a signal without arguments.
 */
using Tallowin.Features.Stats;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin;

/// <summary>The statistics' view of the run in progress and of the profile.</summary>
internal sealed class StatisticsHost : IStatisticsRun
{
    private readonly RunSession session;
    private readonly PlayerProfile profile;

    public StatisticsHost(RunSession session, PlayerProfile profile)
    {
        this.session = session;
        this.profile = profile;
        // StateChanged is looked up at each change, so later subscribers are heard too; with none,
        // nothing happens.
        session.OnChangeGameState += (_, _) => StateChanged?.Invoke();
    }

    public GameMode CurrentMode => profile.CurrentGameMode;
    public long Score => profile.CurrentScore;
    public long HighestDot => session.CurrMaxElement;
    /// <summary>
    /// Either a finished run or a stopped clock alone makes this false.
    /// </summary>
    public bool IsOnBoard => !session.IsGameOver && !session.ClockStopped;
    public Bindable<int> Stars => profile.StarsValue;
    public event Action? StateChanged;
}
