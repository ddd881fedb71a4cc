using Tallowin.Platform;

namespace Tallowin.Screens.Kit;

/// <summary>Hides the node it is added to after <see cref="DisableAfter"/> seconds of game time shown.</summary>
public sealed class DisableAfterTime : Node
{
    public DisableAfterTime() : base("DisableAfterTime") { }

    public float DisableAfter { get; set; } = 1f;
    public float CurrDisableTime { get; private set; }

    protected override void OnActivated() => CurrDisableTime = DisableAfter;

    public override void Update(float deltaTime)
    {
        CurrDisableTime -= deltaTime;
        if (CurrDisableTime <= 0f && Parent != null) Parent.Active = false;
    }
}
