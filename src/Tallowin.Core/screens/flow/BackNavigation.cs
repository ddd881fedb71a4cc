using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>The back key and the back buttons of the screens.</summary>
public sealed partial class UIController
{
    public const float BackNavigationGuard = 0.65f;

    // The key is read once a frame, however often it was reported within it.
    private void Input_BackPressed() => backPending = true;

    public override void Update(float deltaTime)
    {
        if (!backPending) return;
        // A chain in hand ends first, in the fixed step that sees the key.
        if (session.GameGridInput.TakenItemsSize() > 0) return;
        backPending = false;
        OnBackKey();
    }

    /// <summary>The back key: the first matching action only.</summary>
    public void OnBackKey()
    {
        // Anything the local services put over the game (a video, the shelf, the leaderboards) closes first.
        if (publishing.TryCloseOverlay()) return;
        // The popups that declare an order (privacy, stars shop, reached star, rate-us) answer in it, between the flow's own steps.
        if (AnswerBack(below: BackKeyOrder.OwnBack)) return;
        // A popup over the state's screen that declares its own back (the keys panel) answers next.
        if (TopOwnBack() is { } ownBack) { ownBack(this); return; }
        if (messagePopupWindow.IsUp) { AnimHideMessagePopup(); return; }
        if (AnswerBack(below: BackKeyOrder.GameOverScreenshot)) return;
        if (PopupOf(State.GameOver) is IGameOverScreen { IsShowFullscreenshot: true } gameOver) { gameOver.HideFullScreenshot(); return; }
        if (AnswerBack(below: int.MaxValue)) return;

        var state = CurrentState;
        // The board is no registered screen: its back key is the pause button.
        if (state == State.Play) ChangeStateToPauseInGame();
        // The lesson is no registered screen either: its back key is its close button.
        else if (state == State.Tutorial) session.Guide.CloseTutorial();
        else DeclarationOf(state)?.Back?.Invoke(this);
    }

    /// <summary>Back navigation of the back buttons; ignored within 0.65 s of game time of the last one.</summary>
    public void ChangeToPrevState()
    {
        var now = engine.Clock.Time;
        if (now - lastChangePrevState <= BackNavigationGuard) return;
        lastChangePrevState = now;

        if (AnswerBackButtons()) return;
        // A screen may declare its own step back; every other one returns to the queued state.
        if (DeclarationOf(CurrentState)?.StepBack is { } stepBack) stepBack(this);
        else session.ChangePrevGameState();
    }

    // The topmost open screen that stands for no state and declares a back action of its own.
    private Action<UIController>? TopOwnBack()
    {
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i].IsUp && DeclarationOf(stack[i]) is { State: null, AnswersBackFirst: null, Back: { } back }) return back;
        return null;
    }

    // The up popup with the lowest declared back-key order under the bound takes the key.
    private bool AnswerBack(int below)
    {
        int first = -1;
        for (int i = 0; i < registered.Count; i++)
        {
            if (registered[i].Declaration.AnswersBackFirst is not int order || order >= below) continue;
            if (registered[i].Window is not UIPopup { IsUp: true }) continue;
            if (first < 0 || order < registered[first].Declaration.AnswersBackFirst) first = i;
        }
        if (first < 0) return false;
        Answer(first);
        return true;
    }

    private bool AnswerBackButtons()
    {
        for (int i = 0; i < registered.Count; i++)
        {
            if (!registered[i].Declaration.AnswersBackButtons || registered[i].Window is not UIPopup { IsUp: true }) continue;
            Answer(i);
            return true;
        }
        return false;
    }

    // A popup's declared back, or else it closes the way its layer does.
    private void Answer(int at)
    {
        var (window, declaration) = registered[at];
        if (declaration.Back is { } back) back(this);
        else Close(window, declaration);
    }

    // The back key in the no-more-moves popup: the run ends.
    internal void EndRunFromNoMoreMoves()
    {
        HideNoMoreMovesWindow();
        session.GameOverAfterNoMoreMoves();
    }

    internal void DeclineRevive() => (PopupOf(State.Revive) as IReviveScreen)?.OnCloseButtonClicked();
}
