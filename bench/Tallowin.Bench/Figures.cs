using System.Globalization;
using System.Text;

namespace Tallowin.Bench;

/// <summary>Distributions of samples and the Markdown tables the bench prints.</summary>
public static class Figures
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Nearest-rank percentile; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Max(IReadOnlyList<double> samples) => samples.Count == 0 ? 0 : samples.Max();

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);

    /// <summary>"p50 / p99 / max" of samples, with the given decimals.</summary>
    public static string Spread(IReadOnlyList<double> samples, int decimals = 3) =>
        $"{N(Percentile(samples, 50), decimals)} / {N(Percentile(samples, 99), decimals)} / {N(Max(samples), decimals)}";

    public static string N(double v, int decimals = 3) => v.ToString("F" + decimals, Inv);

    public static string Verdict(bool met) => met ? "met" : "**not met**";

    /// <summary>A Markdown table: a header row and rows of cells.</summary>
    public static string Table(string[] header, IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder();
        sb.Append("| ").Append(string.Join(" | ", header)).AppendLine(" |");
        sb.Append('|').Append(string.Concat(header.Select(_ => " --- |"))).AppendLine();
        foreach (var r in rows) sb.Append("| ").Append(string.Join(" | ", r)).AppendLine(" |");
        return sb.ToString();
    }
}
