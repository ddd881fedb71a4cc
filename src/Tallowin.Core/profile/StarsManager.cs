using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Rules;

namespace Tallowin.Profile;

/// <summary>Pays 2 stars for every star dot that leaves the board or changes its number.</summary>
public sealed class StarsManager
{
    private const float PickUpDelay = 0.8f;
    private const int StarsPerDot = 2;

    private readonly Engine engine;
    private readonly PlayerProfile profile;
    private readonly RunEvents events;

    public StarsManager(Engine engine, PlayerProfile profile, RunEvents events)
    {
        this.engine = engine;
        this.profile = profile;
        this.events = events;
        events.StarCollected += TakeStar;
    }

    /// <summary>A star dot was collected; the pay-out follows on real time.</summary>
    public void TakeStar() => engine.Scheduler.Delay(PickUpDelay, PickUp, realTime: true);

    private void PickUp()
    {
        profile.AddStars(StarsPerDot);
        events.RaiseStarsPaid(StarsPerDot);
    }
}
