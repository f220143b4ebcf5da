/*
 * Pins down the statistics of the frame-time ring: its median, 99th percentile and maximum, and
 * which times it still holds once full. Each test feeds a new ring through Add and reads the
 * results back, index 0 being the oldest time kept. No window is needed.
 */
using SkyQuarry.Desktop.Rendering;

namespace SkyQuarry.Desktop.Tests.Rendering;

public class FrameTimesTests
{
    /// <summary>
    /// An empty ring reads as 0. The p99 is the time at rank ceil(0.99 * n), so for these short
    /// lists it is the largest: n = 4 gives rank 4.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 7f }, 7f, 7f)]
    [InlineData(new[] { 3f, 1f, 2f }, 2f, 3f)]
    // An even count takes the middle two.
    [InlineData(new[] { 4f, 1f, 3f, 2f }, 2.5f, 4f)]
    public void Median_and_p99_of_a_few_times(float[] times, float median, float p99)
    {
        var ring = new FrameTimes();
        foreach (var t in times) ring.Add(t);
        Assert.Equal(median, ring.Median);
        Assert.Equal(p99, ring.P99);
    }

    [Fact]
    public void A_full_ring_forgets_the_oldest_and_counts_the_last_240()
    {
        var ring = new FrameTimes();
        // 100 slow frames, then 240 of 1..240 ms in shuffled order: only those 240 remain.
        for (var i = 0; i < 100; i++) ring.Add(1000f);
        var times = Enumerable.Range(1, FrameTimes.Capacity).Select(i => (float)i).ToArray();
        // The fixed seed makes the order repeatable. Shuffling shows that the statistics sort the
        // times while the indexer keeps the order of arrival.
        new Random(8).Shuffle(times);
        foreach (var t in times) ring.Add(t);

        Assert.Equal(FrameTimes.Capacity, ring.Count);
        Assert.Equal(times[0], ring[0]);
        Assert.Equal(times[^1], ring[FrameTimes.Capacity - 1]);
        Assert.Equal(120.5f, ring.Median);
        // Nearest rank: the 238th of 240 (ceil(0.99 * 240)).
        Assert.Equal(238f, ring.P99);
        Assert.Equal(240f, ring.Max);

        // One more time pushes out times[0], so the second of the 240 becomes the oldest.
        ring.Add(500f);
        Assert.Equal(times[1], ring[0]);
        Assert.Equal(500f, ring.Max);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[FrameTimes.Capacity]);
    }

    [Fact]
    public void Three_hitches_in_a_full_ring_show_in_the_p99_and_not_in_the_median()
    {
        var ring = new FrameTimes();
        for (var i = 0; i < FrameTimes.Capacity; i++) ring.Add(16f);
        // Sorted, the ring now holds 237 times of 16 and three of 100, so rank 238 is the first
        // hitch. With only two hitches the p99 would still be 16.
        for (var i = 0; i < 3; i++) ring.Add(100f);
        Assert.Equal(16f, ring.Median);
        Assert.Equal(100f, ring.P99);

        // Cleared, as when the overlay is shown again, nothing old is left.
        ring.Clear();
        Assert.Equal(0, ring.Count);
        ring.Add(5f);
        Assert.Equal(5f, ring.P99);
    }

    [Fact]
    public void Adding_and_reading_allocate_nothing()
    {
        var ring = new FrameTimes();
        // More adds than the capacity, so the ring has already wrapped before the measuring
        // begins.
        for (var i = 0; i < 500; i++) ring.Add(i % 37);
        _ = ring.Median + ring.P99;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            ring.Add(i % 41);
            _ = ring.Median + ring.P99 + ring.Max + ring[0];
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
