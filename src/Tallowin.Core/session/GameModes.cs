using System.Collections;
using Tallowin.Platform;
using Tallowin.Rules;

namespace Tallowin.Session;

/// <summary>The board of the run, the countdown of timed runs and the move counting of limited runs.</summary>
public sealed partial class RunSession
{
    /// <summary>The board size of the current mode (the argument is kept for callers; the profile decides).</summary>
    public IntVector2 GetGridSize(GameMode mode) => Rules.Size;

    /// <summary>Offset of cell (0, 0) so the board sits centred on the board object.</summary>
    public static Vec2 GetGridPadding(IntVector2 size) => RunRulesTable.CentredOffset(size.x, size.y);

    public bool IsTimedRun => Rules.HasClock;
    public bool IsLimitedMoveRun => Rules.HasMoveLimit;

    private void GameGrid_OnItemMatched(long nextNumber)
    {
        if (IsTimedRun && !isGameOver && !IsCountdownRunning) StartCountdown();
        if (IsLimitedMoveRun)
        {
            if (profile.CountMoves > 0) profile.CountMoves -= 1;
            if (profile.CountMoves == 0) GameOver(GameOverType.NoMoves);
        }
    }

    /// <summary>An open screen stops the run's clock: the countdown waits and play time is not counted.</summary>
    public bool ClockStopped => screens().StopsClock;

    private void StartCountdown() => countdown = engine.Scheduler.Start(CountdownModeTimer(), this);

    private static readonly Wait OneSecond = Wait.Seconds(1f);

    private IEnumerator CountdownModeTimer()
    {
        OnStartCountdownTimer?.Invoke();
        while (true)
        {
            if (profile.CountdownModeTimer <= 0)
            {
                countdown = null;
                GameOver(GameOverType.TimeEnded);
                yield break;
            }
            yield return OneSecond;
            if (isDisableMusic) continue;
            if (ClockStopped)
            {
                soundManager.StopTicTac();
                continue;
            }
            profile.CountdownModeTimer -= 1;
            if (profile.CountdownModeTimer > 9 || profile.CountdownModeTimer <= 0) soundManager.StopTicTac();
            else soundManager.PlayTicTac();
        }
    }

    private bool countdownHeldByShop;

    /// <summary>The stars shop opened over the board: the clock stops.</summary>
    public void OnShowShopStars()
    {
        countdownHeldByShop |= IsCountdownRunning;
        StopCountdown();
    }

    /// <summary>The stars shop closed: the clock it stopped goes on, over a live run only.</summary>
    public void OnHideShopStars()
    {
        bool held = countdownHeldByShop;
        countdownHeldByShop = false;
        // From the menu or over a finished run a restarted clock would end that run a second time.
        if (held && IsTimedRun && !isGameOver && !ClockStopped && !IsCountdownRunning) StartCountdown();
    }
}
