using System.Collections;
using Tallowin.Platform;
using Tallowin.Rules;

namespace Tallowin.Session;

/// <summary>How a run ends: the revive offer, the no-more-moves popup, the final end.</summary>
public sealed partial class RunSession
{
    private const float EndDelay = 2.5f;
    private const float ScreenshotDelay = 0.4f;

    /// <summary>How long a run that ran out of seconds or moves stands still, saying so, before its end goes on.</summary>
    public const float RanOutSeconds = 0.8f;

    /// <summary>The run has run out of seconds or moves; the screens tell the player.</summary>
    public event Action<GameOverType>? OnRanOut;

    /// <summary>Captures the window for the end-of-run screen; none when headless.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    public void GameOver(GameOverType type)
    {
        if (isGameOver) return;
        if (type == GameOverType.NoMatchPath && IsJamGoalRun)
        {
            isGameOver = true;
            profile.Challenges.VerificationFinish(Tallowin.Features.Challenges.ChallengesTypeVerification.JamBoard, 0);
            return;
        }
        profile.X2PowerUp.IsUse = false;
        profile.HammerPowerUp.IsUse = false;
        isGameOver = true;
        Scene.HintSystem.Active = false;

        var rules = Rules;
        bool ranOut = type is GameOverType.TimeEnded or GameOverType.NoMoves;
        if (ranOut) OnRanOut?.Invoke(type);
        if (rules.IsChallenge)
        {
            StopCountdown();
            gameGrid.GameOverAnimation();
            challengeEndDelay = engine.Scheduler.Delay(EndDelay, () =>
            {
                challengeEndDelay = null;
                if (profile.IsAlreadyRevive || !VideoOnOffer()) ChallengeFailed();
                else OfferRevive();
            }, owner: this);
            return;
        }
        if (rules.HasClock && rules.EndsAtOnce) StopCountdown();
        // The moment passes before the picture is taken, so it is not in it.
        if (ranOut) engine.Scheduler.Delay(RanOutSeconds, endAfterMoment ??= EndAfterMoment, owner: this);
        else EndAfterMoment();
    }

    private Action? endAfterMoment;

    private void EndAfterMoment()
    {
        // Started over or left within the moment: that run's end is not played.
        if (!isGameOver) return;
        if (Rules.EndsAtOnce)
        {
            engine.Scheduler.Start(CreateScreenshot(EndThenFinal), this);
            return;
        }
        engine.Scheduler.Start(CreateScreenshot(() =>
        {
            gameGrid.GameOverAnimation();
            engine.Scheduler.Delay(EndDelay, () =>
            {
                if (profile.IsAlreadyRevive || !VideoOnOffer()) SetGameState(State.NoMoreMoves);
                else OfferRevive();
            }, owner: this);
        }), this);
    }

    private void EndThenFinal()
    {
        gameGrid.GameOverAnimation();
        engine.Scheduler.Delay(EndDelay, GameOverAfterNoMoreMoves, owner: this);
    }

    // A video still loading is offered too: the offer waits for it.
    private bool VideoOnOffer() => publishing.IsRewardedVideoReady() || publishing.IsRewardedVideoLoading();

    private void OfferRevive()
    {
        SetGameState(State.Revive);
        profile.IsAlreadyRevive = true;
    }

    /// <summary>Whether the board and what plays over it have come to rest; the root wires it.</summary>
    public Func<bool>? IsBoardAtRest { get; set; }

    // Only against an animation that never ends: a normal last move settles well within it.
    private const float RestWaitLimit = 10f;

    public IEnumerator CreateScreenshot(Action callback)
    {
        yield return Wait.Seconds(ScreenshotDelay);
        // The picture is of the final board: every fall, drop-in and the praise word done.
        var atRest = IsBoardAtRest;
        if (atRest != null)
        {
            double until = engine.Clock.Time + RestWaitLimit;
            yield return Wait.Until(() => atRest() || engine.Clock.Time >= until);
        }
        yield return Wait.EndOfFrame;
        var shot = ScreenCapture?.CaptureScreen();
        if (shot != null) CurrTextureScreenshot = shot;
        callback();
    }

    public void GameOverAfterNoMoreMoves()
    {
        FinishedReport();
        isGameOver = true;
        profile.IsFinishedGame = true;
        GameServices?.ReportScore();
        SetGameState(State.GameOver);
    }

    public void ChallengeFailed()
    {
        FinishedReport(RunEndKind.ChallengeFailed);
        isGameOver = true;
        profile.IsFinishedGame = true;
        GameServices?.ReportScore();
        SetGameState(State.ChallengeFailed);
    }

    public void Revive()
    {
        if (Rules.HasMoveLimit) profile.CountMoves = Rules.MovesOnRevive;
        else if (Rules.HasClock && Rules.SecondsOnRevive > 0) profile.CountdownModeTimer = Rules.SecondsOnRevive;
        profile.IsAlreadyRevive = true;
        isGameOver = false;
        SetGameState(State.Play);
        gameGrid.ShuffleElements();
        OnReviveGame?.Invoke();
    }

    public void ContinueGameAfterNoMoreMoves()
    {
        isGameOver = false;
        SetGameState(State.Play);
    }
}
