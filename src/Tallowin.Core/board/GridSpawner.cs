using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>New dots: 2 or 4 four times in ten each, 8 otherwise (40, 40 and 19 in 99).</summary>
public sealed class GridSpawner
{
    private readonly IRandomSource random;

    public GridSpawner(IRandomSource random) => this.random = random;

    public long GenerateNextNumber()
    {
        int r = random.Range(1, 100);
        if (r <= 40) return 2;
        if (r <= 80) return 4;
        return 8;
    }
}
