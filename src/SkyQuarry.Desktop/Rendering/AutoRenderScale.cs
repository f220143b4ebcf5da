namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Chooses the render scale as frames go, to hold the frame budget: a step down when the frames of a while run
/// long, a step up when the frames, with the pixels a step up adds, would still leave room. The two thresholds
/// are far apart, and each step is judged on fresh frames of its own, so the scale does not swing to and fro.
/// </summary>
internal sealed class AutoRenderScale
{
    public const float Min = 0.5f;
    public const float Step = 0.1f;

    /// <summary>Frames looked at for each decision: enough that one long frame does not decide alone.</summary>
    public const int Window = 30;

    // Frames longer than this share of the budget are running long.
    private const float Long = 0.9f;

    // A step up is taken when the frames at the larger scale would still be within this share. The guess
    // counts every millisecond as paid by pixels, so it is on the safe side.
    private const float Room = 0.6f;

    private readonly float[] times = new float[Window];
    private int count;

    public float Scale { get; private set; } = 1f;

    /// <summary>Starts again at <paramref name="scale"/> with no frames seen (a change of setting).</summary>
    public void Reset(float scale)
    {
        Scale = Math.Clamp(scale, Min, 1f);
        count = 0;
    }

    /// <summary>One frame's work (drawing finished, not counting any wait for the frame rate) against the budget
    /// of a frame, both in milliseconds; gives the scale to draw the next frame at.</summary>
    public float Next(float workMs, float budgetMs)
    {
        times[count++] = workMs;
        if (count < Window) return Scale;
        count = 0;
        Array.Sort(times);
        var median = (times[(Window / 2) - 1] + times[Window / 2]) / 2f;
        if (median > Long * budgetMs && Scale > Min + 0.001f)
        {
            Scale = MathF.Max(Min, MathF.Round((Scale - Step) * 10f) / 10f);
        }
        else if (Scale < 1f - 0.001f)
        {
            var up = MathF.Min(1f, MathF.Round((Scale + Step) * 10f) / 10f);
            var ratio = up / Scale;
            if (median * ratio * ratio < Room * budgetMs) Scale = up;
        }
        return Scale;
    }
}
