namespace Tallowin.Screens.Kit;

/// <summary>What the controller asks of the revive popup (the back key declines the offer).</summary>
public interface IReviveScreen
{
    void OnCloseButtonClicked();
}

/// <summary>What the controller asks of the game-over popup (the back key closes its full-size screenshot first).</summary>
public interface IGameOverScreen
{
    bool IsShowFullscreenshot { get; }
    void HideFullScreenshot();
}

/// <summary>A screen that a closed game may have left open: at the welcome-back check it comes back over the resumed run, or clears what it stored.</summary>
public interface IResumesWithRun
{
    void ResumeWithRun();
}
