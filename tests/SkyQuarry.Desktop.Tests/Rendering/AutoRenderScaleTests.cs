using SkyQuarry.Desktop.Rendering;

namespace SkyQuarry.Desktop.Tests.Rendering;

public class AutoRenderScaleTests
{
    private const float Budget = 1000f / 60f;

    /// <summary>Frames of a machine where <paramref name="fixedMs"/> does not depend on the pixels and
    /// <paramref name="pixelMs"/> is what the whole window's pixels cost; returns the scales chosen.</summary>
    private static List<float> Run(AutoRenderScale auto, int frames, float fixedMs, float pixelMs, Func<int, float>? extra = null)
    {
        var scales = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            var s = auto.Scale;
            scales.Add(auto.Next(fixedMs + (pixelMs * s * s) + (extra?.Invoke(i) ?? 0f), Budget));
        }
        return scales;
    }

    [Fact]
    public void Long_frames_lower_the_scale_until_they_fit_and_it_then_holds_without_swinging()
    {
        var auto = new AutoRenderScale();
        var scales = Run(auto, 40 * AutoRenderScale.Window, fixedMs: 4f, pixelMs: 20f);

        // 24 ms at full size; at 70% the frame is 13.8 ms, within 90% of the budget, and 80% would not leave room.
        Assert.Equal(0.7f, auto.Scale, 3);
        var settled = scales.Skip(5 * AutoRenderScale.Window).ToList();
        Assert.All(settled, s => Assert.Equal(0.7f, s, 3));
        // Each step is judged on a window of its own frames.
        Assert.Equal(1f, scales[AutoRenderScale.Window - 2], 3);
    }

    [Fact]
    public void The_scale_never_goes_below_half_and_comes_back_whole_when_there_is_room()
    {
        var auto = new AutoRenderScale();
        Run(auto, 20 * AutoRenderScale.Window, fixedMs: 30f, pixelMs: 10f);
        Assert.Equal(AutoRenderScale.Min, auto.Scale, 3);

        Run(auto, 20 * AutoRenderScale.Window, fixedMs: 2f, pixelMs: 5f);
        Assert.Equal(1f, auto.Scale, 3);
    }

    [Fact]
    public void A_few_long_frames_among_short_ones_change_nothing()
    {
        var auto = new AutoRenderScale();
        // One frame in ten takes 40 ms more: a hitch, not a machine that is too slow.
        Run(auto, 20 * AutoRenderScale.Window, fixedMs: 3f, pixelMs: 4f, i => i % 10 == 0 ? 40f : 0f);
        Assert.Equal(1f, auto.Scale, 3);
    }
}
