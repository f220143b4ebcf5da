/*
 * Starts voices through Runtime.Audio and holds each one until it ends or is stopped, then hands
 * it back with Release. Refresh, run from the audio system's Tick while the source is registered,
 * pushes the current volume and pitch to live voices and lets go of finished ones. Enabling
 * registers the source; disabling stops its voices and unregisters it.
 */
namespace SkyQuarry.Engine.Audio;

/// <summary>A sound emitter on an object. One clip plays at a time through <see cref="Play"/>; one-shots
/// overlap it.</summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(IAudioVoice Voice, float Scale)> oneShots = [];
    private IAudioVoice? main;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => main is { IsPlaying: true };

    /// <summary>Plays <see cref="Clip"/> from the start, cutting off what this source was playing.</summary>
    public void Play()
    {
        // Comes before the checks, so a call without a clip still cuts off the old sound.
        LetGoOfMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        main = Runtime.Audio.Play(this, Clip, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        oneShots.Add((Runtime.Audio.Play(this, clip, false, volumeScale), volumeScale));
    }

    public void Stop()
    {
        LetGoOfMain();
        foreach (var (v, _) in oneShots)
        {
            v.StopPlaying();
            Runtime.Audio.Release(v);
        }
        oneShots.Clear();
    }

    private void LetGoOfMain()
    {
        if (main == null) return;
        main.StopPlaying();
        Runtime.Audio.Release(main);
        // After Release the backend may reuse the voice for another sound, so the reference must
        // not be kept.
        main = null;
    }

    /// <summary>
    /// The clamp comes before the listener's factor: Volume 0.8 with scale 2 gives 1, or 0 when
    /// ListenerVolume is 0.
    /// </summary>
    internal float EffectiveVolume(float scale) => Mute ? 0 : Math.Clamp(Volume * scale, 0, 1) * Runtime.Audio.ListenerVolume;

    internal void Refresh()
    {
        var pitch = Math.Max(0.01f, Pitch);
        if (main != null)
        {
            if (!main.IsPlaying) LetGoOfMain();
            else { main.SetVolume(EffectiveVolume(1)); main.SetPitch(pitch); }
        }
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (voice, scale) = oneShots[i];
            if (!voice.IsPlaying)
            {
                oneShots.RemoveAt(i);
                Runtime.Audio.Release(voice);
            }
            else { voice.SetVolume(EffectiveVolume(scale)); voice.SetPitch(pitch); }
        }
    }

    protected internal override void OnEnable()
    {
        Runtime.Audio.Register(this);
        if (PlayOnAwake && Clip != null && main == null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.Unregister(this);
    }
}
