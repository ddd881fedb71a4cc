namespace Tallowin.Platform;

/// <summary>Uniform integers in [lo, hi). Injected everywhere so a seeded run can be replayed.</summary>
public interface IRandomSource
{
    int Range(int lo, int hi);
}

public sealed class RandomSource : IRandomSource
{
    private readonly Random random;
    public RandomSource(int? seed = null) => random = seed is int s ? new Random(s) : new Random();
    public int Range(int lo, int hi) => hi <= lo ? lo : random.Next(lo, hi);
}
