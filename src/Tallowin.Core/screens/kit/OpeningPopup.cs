using Tallowin.Platform;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A popup that sets itself up once each time it opens and winds down when it goes away. It opens
/// when it becomes active, and again when a show comes while it is still on its way out.
/// </summary>
public abstract class OpeningPopup : UIPopup
{
    private readonly GameClock clock;
    private long openedFrame = -1;

    protected OpeningPopup(string name, GameClock clock) : base(name) => this.clock = clock;

    protected sealed override void OnActivated() => Open();

    protected sealed override void OnDeactivated()
    {
        openedFrame = -1;
        OnClosed();
    }

    // The show animation activates the popup first; that same opening is not run twice.
    public sealed override void OnShowPopup()
    {
        if (openedFrame != clock.FrameCount) Open();
    }

    private void Open()
    {
        openedFrame = clock.FrameCount;
        OnOpened();
    }

    protected abstract void OnOpened();

    protected virtual void OnClosed() { }
}
