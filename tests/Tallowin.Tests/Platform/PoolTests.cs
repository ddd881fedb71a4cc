/*
 * Follows one node through the pool: created and taken, returned, taken again, then returned after
 * a delay that runs out only in Advance, leaving both callbacks at two and one node created.
 */
using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

public class PoolTests
{
    [Fact]
    public void Returned_objects_are_reused_and_a_delayed_return_waits()
    {
        var engine = new Engine();
        int taken = 0, returned = 0;
        var pool = new Pool<Node>(() => new Node(), _ => taken++, _ => returned++, engine.Scheduler);
        var a = pool.Take();
        pool.Return(a);
        Assert.Same(a, pool.Take());
        pool.Return(a, 0.5f);
        Assert.Equal(0, pool.FreeCount);
        engine.Advance(0.6f);
        Assert.Equal(1, pool.FreeCount);
        Assert.Equal(1, pool.CreatedCount);
        Assert.Equal((2, 2), (taken, returned));
    }
}
