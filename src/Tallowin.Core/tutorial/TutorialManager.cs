using Tallowin.Session;

namespace Tallowin.Tutorial;

/// <summary>The guided first game.</summary>
public sealed class TutorialManager : IGuidedGame
{
    private readonly Func<GameManager> session;

    public TutorialManager(Func<GameManager> session) => this.session = session;

    public bool HaveCloseButton { get; private set; }

    // Stand-in until the guided game exists: it ends as soon as it starts.
    public void StartTutorial(bool haveCloseButton)
    {
        HaveCloseButton = haveCloseButton;
        session().EndTutorial();
    }
}
