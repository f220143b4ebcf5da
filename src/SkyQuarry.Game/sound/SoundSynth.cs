using System.Runtime.CompilerServices;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Sound;

/// <summary>
/// A sound being made: a buffer of mono samples that parts are added into (noise through filters, ringing
/// modes of metal, pitched tones), then finished into a clip with its level set and its ends faded so that
/// it starts and stops without a click. The noise comes from its own seeded source, so every run makes the
/// same sound. The loops are compiled fully at once: the sounds are made during launch, where the quick
/// first compilation would run them several times slower.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = 44100;

    private readonly float[] samples;
    private uint noiseState;

    public SoundSynth(float seconds, uint seed)
    {
        samples = new float[(int)(seconds * Rate)];
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float Seconds => samples.Length / (float)Rate;

    /// <summary>White noise in -1..1 (xorshift).</summary>
    public float Noise()
    {
        var x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return ((x & 0xFFFFFF) / (float)0x800000) - 1f;
    }

    /// <summary>A random value in 0..1 from the same source.</summary>
    public float Random01() => (Noise() + 1f) * 0.5f;

    /// <summary>Filtered noise from <paramref name="start"/> for <paramref name="length"/> seconds, shaped by
    /// <paramref name="envelope"/> (time since the start → gain).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NoiseBurst(float start, float length, Biquad filter, Func<float, float> envelope)
    {
        var from = Index(start);
        var to = Math.Min(samples.Length, Index(start + length));
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            samples[i] += filter.Process(Noise()) * envelope(t);
        }
    }

    /// <summary>Filtered noise starting at <paramref name="level"/> and dying away with time constant
    /// <paramref name="decay"/> seconds: the shape of most knocks and blasts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NoiseBurst(float start, float length, Biquad filter, float level, float decay)
    {
        var from = Index(start);
        var to = Math.Min(samples.Length, Index(start + length));
        var fall = MathF.Exp(-1f / (decay * Rate));
        var gain = level;
        for (var i = from; i < to; i++)
        {
            samples[i] += filter.Process(Noise()) * gain;
            gain *= fall;
        }
    }

    /// <summary>A struck resonance: a sine at <paramref name="frequency"/> dying away with time constant
    /// <paramref name="decay"/> seconds, after a one-millisecond rise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mode(float start, float frequency, float decay, float amplitude, float phase = 0f)
    {
        var from = Index(start);
        var to = Math.Min(samples.Length, from + (int)(decay * 7f * Rate));
        // A damped sine follows y[n] = 2 r cos(w) y[n-1] - r^2 y[n-2], which saves a sine and an
        // exponential a sample.
        var w = 2 * MathF.PI * frequency / Rate;
        var r = MathF.Exp(-1f / (decay * Rate));
        var k = 2 * r * MathF.Cos(w);
        var y2 = amplitude * MathF.Sin(phase - w) / r;
        var y1 = amplitude * MathF.Sin(phase);
        const float rise = Rate / 1000f;
        for (var i = from; i < to; i++)
        {
            var n = i - from;
            samples[i] += n < rise ? y1 * n / rise : y1;
            var y = (k * y1) - (r * r * y2);
            y2 = y1;
            y1 = y;
        }
    }

    /// <summary>A tone whose frequency and level follow functions of the time since its start; the phase is
    /// carried along, so a glide stays smooth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(float start, float length, Func<float, float> frequency, Func<float, float> level, Func<float, float>? shape = null)
    {
        var from = Index(start);
        var to = Math.Min(samples.Length, Index(start + length));
        var phase = 0f;
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            phase += 2 * MathF.PI * frequency(t) / Rate;
            if (phase > 2 * MathF.PI) phase -= 2 * MathF.PI;
            samples[i] += level(t) * (shape ?? MathF.Sin)(phase);
        }
    }

    /// <summary>Adds a quieter, filtered copy of a stretch of what is there, <paramref name="delay"/> later: an echo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(float from, float length, float delay, float gain, Biquad filter)
    {
        var a = Index(from);
        var n = Math.Min(Index(length), samples.Length - a);
        var copy = new float[n];
        Array.Copy(samples, a, copy, 0, n);
        var d = Index(delay);
        for (var i = 0; i < n && a + d + i < samples.Length; i++) samples[a + d + i] += gain * filter.Process(copy[i]);
    }

    /// <summary>Adds another sound's samples from <paramref name="at"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(float[] other, float at, float gain = 1f)
    {
        var from = Index(at);
        for (var i = 0; i < other.Length && from + i < samples.Length; i++) samples[from + i] += gain * other[i];
    }

    /// <summary>Runs every sample through <paramref name="f"/> (time → sample → sample).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shape(Func<float, float, float> f)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = f(i / (float)Rate, samples[i]);
    }

    /// <summary>The clip: steady offset removed, loudest sample at <paramref name="peak"/>, faded in over
    /// <paramref name="fadeIn"/> and out over <paramref name="fadeOut"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AudioClip Finish(string name, float peak, float fadeIn = 0.0015f, float fadeOut = 0.02f)
    {
        // A one-pole high pass at about 20 Hz: whatever the parts left as an offset would thump at the ends.
        float x1 = 0, y1 = 0;
        const float r = 0.9972f;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var y = x - x1 + (r * y1);
            x1 = x;
            y1 = y;
            samples[i] = y;
        }
        var fadeInSamples = Math.Max(1, Index(fadeIn));
        var fadeOutSamples = Math.Max(1, Index(fadeOut));
        for (var i = 0; i < samples.Length; i++)
        {
            var g = 1f;
            if (i < fadeInSamples) g = i / (float)fadeInSamples;
            var fromEnd = samples.Length - 1 - i;
            if (fromEnd < fadeOutSamples) g *= 0.5f - (0.5f * MathF.Cos(MathF.PI * fromEnd / fadeOutSamples));
            samples[i] *= g;
        }
        var loudest = 0f;
        foreach (var s in samples) loudest = MathF.Max(loudest, MathF.Abs(s));
        if (loudest > 0)
        {
            var k = peak / loudest;
            for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip(name, Rate, samples);
    }

    private static int Index(float seconds) => Math.Max(0, (int)(seconds * Rate));
}
