namespace SkyQuarry.WindowBench;

/// <summary>Measured times of one run, in whatever unit they were taken in, as a row of a Markdown table:
/// count, median, 99th percentile, worst, mean.</summary>
internal sealed class Times
{
    private readonly double[] sorted;

    public Times(double[] times)
    {
        sorted = times;
        Array.Sort(sorted);
        Count = sorted.Length;
    }

    public int Count { get; }

    public double P99 => Percentile(0.99);

    public double Worst => sorted.Length == 0 ? double.NaN : sorted[^1];

    private double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    public string Row(string name) =>
        $"| {name} | {Count} | {Percentile(0.5):F2} | {P99:F2} | {Worst:F2} | {(sorted.Length == 0 ? double.NaN : sorted.Average()):F2} |";
}
