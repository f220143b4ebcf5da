namespace SkyQuarry.WindowBench;

/// <summary>Measured times of one run, in whatever unit they were taken in, as a row of a Markdown table:
/// count, median, 99th percentile, worst, mean.</summary>
internal sealed class Times
{
    private readonly double[] sorted;

    public Times(double[] times)
    {
        WorstFrame = times.Length == 0 ? -1 : Array.IndexOf(times, times.Max());
        sorted = times;
        Array.Sort(sorted);
        Count = sorted.Length;
    }

    public int Count { get; }

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public double Worst => sorted.Length == 0 ? double.NaN : sorted[^1];

    /// <summary>Where in the measured run the longest time fell (a collection or a late compilation shows as one).</summary>
    public int WorstFrame { get; }

    /// <summary>How many times were longer than <paramref name="limit"/>.</summary>
    public int Over(double limit)
    {
        var i = Array.BinarySearch(sorted, limit);
        if (i < 0) return sorted.Length - ~i;
        while (i < sorted.Length && sorted[i] <= limit) i++;
        return sorted.Length - i;
    }

    private double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    public string Row(string name) =>
        $"| {name} | {Count} | {Median:F2} | {P99:F2} | {Worst:F2} | {(sorted.Length == 0 ? double.NaN : sorted.Average()):F2} |";
}
