namespace SkyQuarry.Desktop.Rendering;

/// <summary>The last <see cref="Capacity"/> frame times in milliseconds, oldest first, with their median and
/// 99th percentile. Its buffers are made once: adding and reading allocate nothing.</summary>
internal sealed class FrameTimes
{
    public const int Capacity = 240;

    private readonly float[] times = new float[Capacity];
    private readonly float[] sorted = new float[Capacity];
    private int next;
    private bool sortedValid;

    public int Count { get; private set; }

    /// <summary>The <paramref name="index"/>th time held, 0 the oldest.</summary>
    public float this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return times[(next - Count + index + Capacity) % Capacity];
        }
    }

    /// <summary>The middle time (between the two middle ones for an even count); 0 when empty.</summary>
    public float Median
    {
        get
        {
            if (Count == 0) return 0f;
            Sort();
            var half = Count / 2;
            return Count % 2 == 1 ? sorted[half] : (sorted[half - 1] + sorted[half]) / 2f;
        }
    }

    /// <summary>The time that 99 in 100 frames take at most (nearest rank); 0 when empty.</summary>
    public float P99
    {
        get
        {
            if (Count == 0) return 0f;
            Sort();
            var rank = (int)Math.Ceiling(0.99 * Count);
            return sorted[rank - 1];
        }
    }

    public float Max
    {
        get
        {
            if (Count == 0) return 0f;
            Sort();
            return sorted[Count - 1];
        }
    }

    public void Add(float milliseconds)
    {
        times[next] = milliseconds;
        next = (next + 1) % Capacity;
        if (Count < Capacity) Count++;
        sortedValid = false;
    }

    public void Clear()
    {
        next = 0;
        Count = 0;
        sortedValid = false;
    }

    private void Sort()
    {
        if (sortedValid) return;
        // While not yet full the times held are the first Count slots.
        Array.Copy(times, sorted, Count);
        Array.Sort(sorted, 0, Count);
        sortedValid = true;
    }
}
