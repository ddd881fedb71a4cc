using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Profile;

/// <summary>Pays 2 stars for every star dot that leaves the board or changes its number.</summary>
public sealed class StarsManager
{
    private const float PickUpDelay = 0.8f;
    private const int StarsPerDot = 2;

    private readonly Engine engine;
    private readonly ResourceManager rm;
    private readonly Grid grid;
    private bool subscribed;

    public StarsManager(Engine engine, ResourceManager rm, Grid grid)
    {
        this.engine = engine;
        this.rm = rm;
        this.grid = grid;
        grid.Activated += Subscribe;
        grid.Deactivated += Unsubscribe;
        if (grid.ActiveInHierarchy) Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        grid.RemoveItemEvent += Grid_RemoveItemEvent;
        grid.ConvertItemEvent += TakeStar;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        grid.RemoveItemEvent -= Grid_RemoveItemEvent;
        grid.ConvertItemEvent -= TakeStar;
    }

    private void Grid_RemoveItemEvent(GridItem dot, GridItem? receiver) => TakeStar(dot);

    /// <summary>The star is read now, before the board clears it; the pay-out follows on real time.</summary>
    public void TakeStar(GridItem dot)
    {
        if (!dot.Star) return;
        engine.Scheduler.Delay(PickUpDelay, PickUp, realTime: true);
    }

    private void PickUp()
    {
        rm.Stars += StarsPerDot;
        // Missions count collected stars here (not in the timed modes) once they exist.
    }
}
