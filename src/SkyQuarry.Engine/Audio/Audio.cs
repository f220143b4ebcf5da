namespace SkyQuarry.Engine.Audio;

/// <summary>A sound: mono samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip(string name, int sampleRate, float[] samples)
{
    public string Name { get; } = name;

    public int SampleRate { get; } = sampleRate;

    public float[] Samples { get; } = samples;

    public AudioGroup Group { get; init; }

    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;

    public override string ToString() => Name;
}

/// <summary>One sound being played by the backend.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    void SetVolume(float volume);

    void SetPitch(float pitch);

    void Stop();
}

/// <summary>Where sounds go: the desktop's audio device, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Called once a frame with the real time that passed.</summary>
    void Update(float realDelta);

    /// <summary>The caller lets go of a voice and never touches it again; once it has finished, the backend
    /// may hand the same object out for a later sound.</summary>
    void Release(IAudioVoice voice)
    {
    }
}

/// <summary>Plays nothing but keeps time, so a voice stops playing when its clip would have ended.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> voices = [];
    // Finished voices their holders let go of, reused so that a sound costs no object.
    private readonly Stack<SilentVoice> idle = [];

    public string Name => "silent";

    /// <summary>Every clip asked for, in order; tests read it back.</summary>
    public List<string> Played { get; } = [];

    /// <summary>The clips that were given a volume above 0 at any moment while they played, in the order
    /// that happened: what a player would have heard.</summary>
    public List<string> Heard { get; } = [];

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add(clip.Name);
        var v = idle.Count > 0 ? idle.Pop() : new SilentVoice(this);
        v.Begin(clip.Name, clip.Length, pitch, loop);
        v.SetVolume(volume);
        voices.Add(v);
        return v;
    }

    public void Update(float realDelta)
    {
        foreach (var v in voices) v.Advance(realDelta);
        var kept = 0;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.IsPlaying)
            {
                voices[kept++] = v;
                continue;
            }
            v.Retired = true;
            if (v.Released) idle.Push(v);
        }
        voices.RemoveRange(kept, voices.Count - kept);
    }

    public void Release(IAudioVoice voice)
    {
        if (voice is not SilentVoice v || v.Backend != this || v.Released) return;
        v.Released = true;
        if (v.Retired) idle.Push(v);
    }

    public void Dispose()
    {
        voices.Clear();
        idle.Clear();
    }

    private sealed class SilentVoice(SilentAudioBackend backend) : IAudioVoice
    {
        private string name = "";
        private float length;
        private bool loop;
        private float position;
        private float pitch;
        private bool stopped;
        private bool heard;

        public SilentAudioBackend Backend { get; } = backend;

        /// <summary>Out of the backend's list: it plays no more.</summary>
        public bool Retired { get; set; }

        /// <summary>Its holder has let go of it.</summary>
        public bool Released { get; set; }

        public bool IsPlaying => !stopped && (loop || position < length);

        public void Begin(string clip, float seconds, float startPitch, bool looping)
        {
            name = clip;
            length = seconds;
            pitch = startPitch;
            loop = looping;
            position = 0;
            stopped = heard = Retired = Released = false;
        }

        public void Advance(float dt) => position += dt * Math.Max(0.01f, pitch);

        public void SetVolume(float volume)
        {
            if (heard || volume <= 0 || !IsPlaying) return;
            heard = true;
            Backend.Heard.Add(name);
        }

        public void SetPitch(float value) => pitch = value;

        public void Stop() => stopped = true;
    }
}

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
            v.Stop();
            Runtime.Audio.Release(v);
        }
        oneShots.Clear();
    }

    private void LetGoOfMain()
    {
        if (main == null) return;
        main.Stop();
        Runtime.Audio.Release(main);
        main = null;
    }

    internal float EffectiveVolume(float scale) => Mute ? 0 : Math.Clamp(Volume * scale, 0, 1) * Runtime.Audio.ListenerVolume;

    internal void Refresh()
    {
        var pitch = Math.Max(0.01f, Pitch);
        if (main != null)
        {
            if (!main.IsPlaying) LetGoOfMain();
            else { main.SetVolume(EffectiveVolume(1)); main.SetPitch(pitch); }
        }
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

/// <summary>The ears of the scene; with no enabled listener nothing is heard.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Runtime.Audio.Listeners++;

    protected internal override void OnDisable() => Runtime.Audio.Listeners--;
}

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
