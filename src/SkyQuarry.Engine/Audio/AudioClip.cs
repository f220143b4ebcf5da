/*
 * Carries a sound's samples, rate and group to the audio backend.
 */
namespace SkyQuarry.Engine.Audio;

/// <summary>A sound: mono samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip(string name, int sampleRate, float[] samples)
{
    public string Name { get; } = name;

    public int SampleRate { get; } = sampleRate;

    public float[] Samples { get; } = samples;

    public AudioGroup Group { get; init; }

    /// <summary>
    /// In seconds: 22050 samples at 44100 give 0.5; a rate of 0 gives 0.
    /// </summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;

    public override string ToString() => Name;
}
