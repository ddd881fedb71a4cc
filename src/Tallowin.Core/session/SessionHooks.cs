using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Rules;

namespace Tallowin.Session;

/// <summary>The launch sequence as the session drives it; the screens supply it.</summary>
public interface IStartupSequence
{
    void AnimStartup();
    void ShowUI();
    void AnimShowUI();
    void GenerateUiStartPositions();
}

/// <summary>The guided first game as the session starts it; the tutorial supplies it.</summary>
public interface IGuidedGame
{
    void StartTutorial(bool haveCloseButton);
    /// <summary>The close button and the back key: ends a lesson that was opened on request.</summary>
    void CloseTutorial();
}

/// <summary>The board's view of the run: touches, the guided game, the allowance, the end.</summary>
public sealed partial class RunSession : IBoardHost
{
    bool IBoardHost.AcceptsTouches => gameState.state is State.Play or State.Tutorial;
    bool IBoardHost.IsGuided => gameState.state == State.Tutorial;
    bool IBoardHost.IsRunOver => isGameOver;

    /// <summary>Outside the guided game a spent move allowance or clock ends the run instead of merging.</summary>
    bool IBoardHost.LetsMerge()
    {
        if (gameState.state == State.Tutorial) return true;
        // A chain let go under a popup is dropped: no move is made behind it.
        if (gameState.state != State.Play) return false;
        if (Rules.HasMoveLimit && profile.CountMoves <= 0)
        {
            GameOver(GameOverType.NoMoves);
            return false;
        }
        if (Rules.HasClock && profile.CountdownModeTimer <= 0)
        {
            GameOver(GameOverType.TimeEnded);
            return false;
        }
        return true;
    }

    /// <summary>The board a run of these rules is built with.</summary>
    public static BoardConfig BoardConfigFor(RunRules rules) => new(rules.Columns, rules.Rows)
    {
        StarsAllowed = rules.StarsAppear,
        LettersAllowed = rules.LettersAppear,
    };

    // The board's reports, raised once on the hub.
    private void WireBoardToEvents()
    {
        gameGrid.OnJammed += () => GameOver(GameOverType.NoMatchPath);
        gameGrid.OnDotCreated += Events.RaiseDotMade;
        gameGrid.OnDotConverted += Events.RaiseDotConverted;
        gameGrid.OnStarCollected += _ => Events.RaiseStarCollected();
        gameGrid.OnItemMatched += Events.RaiseMoveCompleted;
        gameGrid.Match.OnOpenLetter += Events.RaiseLetterOpened;
        gameGrid.Match.OnMatchNewMaxElem += Events.RaiseNewHighestDot;
        gameGrid.Match.matchItem += (chain, made) => Events.RaiseMerged(chain[0].Number, chain.Count, made);
    }

    /// <summary>The current run's rules: the row a level supplied, or the mode's row of the table.</summary>
    public RunRules Rules => suppliedRules is { } r && r.Mode == profile.CurrentGameMode ? r : RunRulesTable.For(profile.CurrentGameMode);

    private RunRules? suppliedRules;

    /// <summary>A run whose rules come from elsewhere (a challenge level); null goes back to the table.</summary>
    public void UseRules(RunRules? rules) => suppliedRules = rules;

    private void ApplyBoardRules(IntVector2 size)
    {
        gameGrid.Rules = BoardConfigFor(Rules) with { Columns = size.x, Rows = size.y };
    }
}
