using System.Globalization;

namespace Tallowin.Board;

/// <summary>How a dot number is written on dots and panels.</summary>
public static class DotNumbers
{
    /// <summary>512, 16K, 1M, 2B.</summary>
    // Dots show powers of two: their texts are made once (a move relabels several dots).
    private static readonly string?[] powerTexts = new string?[64];

    public static string Format(long number)
    {
        if (number > 0 && (number & (number - 1)) == 0)
            return powerTexts[System.Numerics.BitOperations.Log2((ulong)number)] ??= Compose(number);
        return Compose(number);
    }

    /// <summary>A score, a count or a record as every screen writes it: plain digits, no grouping ("1080").</summary>
    public static string FormatScore(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Compose(long number)
    {
        if (number < 1000) return number.ToString(CultureInfo.InvariantCulture);
        if (number < 1_000_000) return (number / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        if (number < 1_000_000_000) return (number / 1_000_000).ToString(CultureInfo.InvariantCulture) + "M";
        if (number < 1_000_000_000_000) return (number / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "B";
        return number.ToString(CultureInfo.InvariantCulture);
    }
}
