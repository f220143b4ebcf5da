namespace SkyQuarry.Engine.Audio;

/// <summary>Where sounds go: the desktop's audio device, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool looping);

    /// <summary>Called once a frame with the real time that passed.</summary>
    void Update(float realDelta);

    /// <summary>The caller lets go of a voice and never touches it again; once it has finished, the backend
    /// may hand the same object out for a later sound.</summary>
    void Release(IAudioVoice voice)
    {
    }
}
