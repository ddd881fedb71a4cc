namespace Tallowin.Rules;

/// <summary>How a run ended.</summary>
public enum RunEndKind { Finished = 0, ChallengeFailed = 1, LeftForMenu = 2 }

/// <summary>
/// What happens in a run, raised once each in one place (the session owns the hub). Missions, the
/// word quest, challenges, achievements, analytics and popups subscribe here instead of reaching into
/// the board or the session.
/// </summary>
public sealed class RunEvents
{
    /// <summary>A run began: a new run, a resumed one, or the first move of a loaded one.</summary>
    public event Action<RunRules>? RunStarted;
    /// <summary>A new run was laid out (not a resumed or loaded one); raised just before its <see cref="RunStarted"/>.</summary>
    public event Action? RunRestarted;
    /// <summary>A run ended; the rules of the run and how it ended.</summary>
    public event Action<RunRules, RunEndKind>? RunEnded;
    /// <summary>A chain of <c>count</c> dots of <c>number</c> merged into one dot of <c>made</c>.</summary>
    public event Action<long, int, long>? Merged;
    /// <summary>A move settled (a merge or a power-up on a dot): the number it made.</summary>
    public event Action<long>? MoveCompleted;
    /// <summary>A dot higher than any before in this run.</summary>
    public event Action<long>? NewHighestDot;
    /// <summary>A dot with this number was made on the board (laid or converted).</summary>
    public event Action<long>? DotMade;
    /// <summary>A dot took a new number by a merge or a power-up.</summary>
    public event Action<long>? DotConverted;
    /// <summary>A star dot was collected.</summary>
    public event Action? StarCollected;
    /// <summary>The stars of a collected star dot were added to the balance (a moment after the collection).</summary>
    public event Action<int>? StarsPaid;
    /// <summary>A letter of the daily word was collected.</summary>
    public event Action? LetterOpened;
    /// <summary>A power-up was used, by its name ("x2", "hammer", "shuffle").</summary>
    public event Action<string>? PowerUpUsed;
    /// <summary>The skin changed to this id.</summary>
    public event Action<int>? SkinChanged;

    public void RaiseRunStarted(RunRules rules) => RunStarted?.Invoke(rules);
    public void RaiseRunRestarted() => RunRestarted?.Invoke();
    public void RaiseRunEnded(RunRules rules, RunEndKind how) => RunEnded?.Invoke(rules, how);
    public void RaiseMerged(long number, int count, long made) => Merged?.Invoke(number, count, made);
    public void RaiseMoveCompleted(long made) => MoveCompleted?.Invoke(made);
    public void RaiseNewHighestDot(long number) => NewHighestDot?.Invoke(number);
    public void RaiseDotMade(long number) => DotMade?.Invoke(number);
    public void RaiseDotConverted(long number) => DotConverted?.Invoke(number);
    public void RaiseStarCollected() => StarCollected?.Invoke();
    public void RaiseStarsPaid(int stars) => StarsPaid?.Invoke(stars);
    public void RaiseLetterOpened() => LetterOpened?.Invoke();
    public void RaisePowerUpUsed(string name) => PowerUpUsed?.Invoke(name);
    public void RaiseSkinChanged(int skinId) => SkinChanged?.Invoke(skinId);
}
