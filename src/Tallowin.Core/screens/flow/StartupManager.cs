using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>The launch sequence: the logo, then the interface flies in and the board is shown.</summary>
public sealed class StartupManager : IStartupSequence
{
    private readonly Engine engine;
    private readonly Func<GameManager> session;

    public StartupManager(Engine engine, Func<GameManager> session)
    {
        this.engine = engine;
        this.session = session;
    }

    public Node? GameplayUI { get; set; }

    // Stand-in until the logo sequence exists: go straight to the board after a short pause.
    public void AnimStartup() =>
        engine.Scheduler.Delay(0.3f, () => session().LaunchGameAfterAnimLogo(), realTime: true, owner: this);

    public void ShowUI() { if (GameplayUI != null) GameplayUI.Active = true; }

    public void AnimShowUI() => ShowUI();

    public void GenerateUiStartPositions() { }
}
