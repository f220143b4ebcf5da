namespace SkyQuarry.Engine.Audio;

/// <summary>Connects the scene's sources to the backend.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = [];

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    public IAudioBackend Backend { get; private set; }

    internal int Listeners { get; set; }

    /// <summary>Silences every source at once, the ones playing included (the player's sound switch);
    /// sources keep their own volumes for when it is lifted.</summary>
    public bool Muted { get; set; }

    public float ListenerVolume => Listeners > 0 && !Muted ? 1f : 0f;

    /// <summary>Swaps the backend, for a host whose device turned out to be missing.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        Backend.Dispose();
        Backend = backend;
    }

    internal IAudioVoice Play(AudioSource source, AudioClip clip, bool loop, float volumeScale = 1f) =>
        Backend.Play(clip, source.EffectiveVolume(volumeScale), Math.Max(0.01f, source.Pitch), loop);

    internal void Release(IAudioVoice voice) => Backend.Release(voice);

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void Tick(float realDelta)
    {
        for (var i = 0; i < sources.Count; i++) sources[i].Refresh();
        Backend.Update(realDelta);
    }

    public void Dispose() => Backend.Dispose();

    internal Runtime Runtime => runtime;
}
