namespace Tallowin.Platform.Tweening;

// Placeholder until the tween library lands.
public sealed class TweenManager
{
    private readonly GameClock clock;
    public TweenManager(GameClock clock) => this.clock = clock;
    internal void Update(float deltaTime, float unscaledDeltaTime) { _ = clock; }
}
