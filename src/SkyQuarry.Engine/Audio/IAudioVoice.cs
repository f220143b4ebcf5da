namespace SkyQuarry.Engine.Audio;

/// <summary>One sound being played by the backend.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    void SetVolume(float volume);

    void SetPitch(float pitch);

    void StopPlaying();
}
