/*
 * Filters a stream by weighting each sample with the two inputs and two outputs before it. The
 * factories derive the weights; Process applies them and updates that history. The history belongs
 * to the instance, so each stream needs its own filter, fed in order.
 */
namespace SkyQuarry.Game.Sound;

/// <summary>A second-order filter (the cookbook forms), one sample at a time.</summary>
internal sealed class Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    private Biquad(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        this.b0 = b0 / a0;
        this.b1 = b1 / a0;
        this.b2 = b2 / a0;
        this.a1 = a1 / a0;
        this.a2 = a2 / a0;
    }

    /// <summary>Lets everything through.</summary>
    public static Biquad Pass() => new(1, 0, 0, 1, 0, 0);

    public static Biquad LowPass(float frequency, float q = 0.707f)
    {
        var (alpha, cos) = Terms(frequency, q);
        // A steady input passes at gain 1: the b terms and the a terms both sum to 2 - 2cos.
        return new((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(float frequency, float q = 0.707f)
    {
        var (alpha, cos) = Terms(frequency, q);
        return new((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A band around <paramref name="frequency"/>, unity gain at its peak.</summary>
    public static Biquad BandPass(float frequency, float q)
    {
        var (alpha, cos) = Terms(frequency, q);
        return new(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (float Alpha, float Cos) Terms(float frequency, float q)
    {
        // The clamp keeps w between 0 and pi, so the sine stays positive.
        var w = 2 * MathF.PI * Math.Clamp(frequency, 10f, (SoundSynth.Rate / 2f) - 100f) / SoundSynth.Rate;
        return (MathF.Sin(w) / (2 * q), MathF.Cos(w));
    }

    public float Process(float x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // The older value moves first; otherwise x2 would receive the new sample.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
