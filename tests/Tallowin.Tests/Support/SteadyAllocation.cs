namespace Tallowin.Tests.Support;

/// <summary>
/// What this thread allocates in a stretch of frames, as the least of a few stretches. A cost of
/// the game's own comes back in every stretch; a stretch that happens to meet a one-off (the
/// collector or a neighbouring test under full-suite load once cost one stretch some 8 KB, never
/// seen alone) does not fail the test on its own.
/// </summary>
public static class SteadyAllocation
{
    public const int Stretches = 3;

    /// <summary>Runs <paramref name="stretch"/> until one allocates nothing, at most <see cref="Stretches"/> times; the least bytes seen.</summary>
    public static long Least(Action stretch)
    {
        long least = long.MaxValue;
        for (int i = 0; i < Stretches && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
