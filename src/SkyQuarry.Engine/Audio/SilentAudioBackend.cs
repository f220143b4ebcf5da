namespace SkyQuarry.Engine.Audio;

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

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool looping)
    {
        Played.Add(clip.Name);
        var v = idle.Count > 0 ? idle.Pop() : new SilentVoice(this);
        v.Begin(clip.Name, clip.Length, pitch, looping);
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

        public void StopPlaying() => stopped = true;
    }
}
