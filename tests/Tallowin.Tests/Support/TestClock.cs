using Microsoft.Extensions.Time.Testing;

namespace Tallowin.Tests.Support;

/// <summary>
/// The game's wall clock in tests: a fake that also goes back, the way a player's clock can.
/// Going back is an offset over the fake's own time, which only ever moves forward.
/// </summary>
public sealed class TestClock : FakeTimeProvider
{
    public static readonly DateTime DefaultStart = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private TimeSpan back;

    public TestClock() : this(DefaultStart) { }

    public TestClock(DateTime start) : base(new DateTimeOffset(start, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() - back;

    /// <summary>The clock's time; set it to any time, earlier ones included.</summary>
    public DateTime Now
    {
        get => GetUtcNow().UtcDateTime;
        set
        {
            var target = new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Utc));
            var own = base.GetUtcNow();
            if (target >= own)
            {
                back = TimeSpan.Zero;
                SetUtcNow(target);
            }
            else back = own - target;
        }
    }

    public void Forward(double seconds) => Now = Now.AddSeconds(seconds);
}
