using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Services;

namespace Tallowin.Session;

/// <summary>A challenge level as a run: its own rules row, its fixed board, its win.</summary>
public sealed partial class RunSession
{
    /// <summary>A revive of a limited-move level gives these moves; of a timed level, these seconds.</summary>
    public const int ChallengeReviveMoves = 5;
    public const int ChallengeReviveSeconds = 30;

    private Handle? challengeEndDelay;

    /// <summary>The rules row of a level: its board size, its move limit or clock, its revive allowance.</summary>
    public static RunRules? RulesFor(Challenge? level)
    {
        if (level == null) return null;
        int columns = level.size.x, rows = level.size.y;
        return RunRulesTable.For(GameMode.challenges) with
        {
            Columns = columns,
            Rows = rows,
            BoardOffset = RunRulesTable.CentredOffset(columns, rows),
            MoveLimit = ChallengeGoal.HasMoveLimit(level.type) ? level.y : 0,
            ClockSeconds = ChallengeGoal.HasClock(level.type) ? level.y : 0,
            MovesOnRevive = ChallengeReviveMoves,
            SecondsOnRevive = ChallengeReviveSeconds,
        };
    }

    private bool IsJamGoalRun => Rules.IsChallenge && profile.Challenges.CurrentChallenge is { } c && ChallengeGoal.IsJamGoal(c.type);

    private void WireChallenges()
    {
        var challenges = profile.Challenges;
        UseRules(RulesFor(challenges.CurrentChallenge));
        challenges.OnChangeCurrentChallenge += _ => UseRules(RulesFor(challenges.CurrentChallenge));
        challenges.Scheduler = engine.Scheduler;
        // Still on the board and not yet lost: an ending jam may yet be beaten by the bottom-row goal.
        challenges.IsRunLive = () => Rules.IsChallenge && !profile.IsFinishedGame && gameState.state == State.Play;
        challenges.BottomRow = BottomRow;
        Events.Merged += (number, count, made) =>
        {
            if (Rules.IsChallenge && !profile.IsFinishedGame && gameState.state == State.Play)
                challenges.VerificationFinish(ChallengesTypeVerification.MatchDot, made, number, count);
        };
    }

    private readonly List<long> bottomRow = new();

    private IReadOnlyList<long> BottomRow()
    {
        bottomRow.Clear();
        var model = gameGrid.Model;
        if (model == null) return bottomRow;
        for (int i = 0; i < model.Columns; i++) bottomRow.Add(model[i, 0].Number);
        return bottomRow;
    }

    // The goal was met: the run is over and won; the popup comes once the board's picture is taken.
    private void ChallengesManager_OnFinishChallenge()
    {
        if (!Rules.IsChallenge) return;
        challengeEndDelay?.Stop();
        challengeEndDelay = null;
        StopCountdown();
        isGameOver = true;
        profile.IsFinishedGame = true;
        profile.X2PowerUp.IsUse = false;
        profile.HammerPowerUp.IsUse = false;
        Scene.HintSystem.Active = false;
        engine.Scheduler.Start(CreateScreenshot(() =>
        {
            FinishedReport();
            GameServices?.ReportScore();
            SetGameState(State.FinishChallenge);
        }), this);
    }
}
