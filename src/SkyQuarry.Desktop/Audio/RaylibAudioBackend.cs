using Raylib_cs;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Desktop.Audio;

/// <summary>
/// Sounds through the machine's audio device. Each clip becomes a raylib sound once; overlapping plays of
/// one clip get aliases of it (they share the samples). Looping clips play as streams, which loop without
/// a gap. The player's volumes apply here: the master volume to the device, every sound, and the effects
/// volume to each voice of a clip of the effects group, also while it plays.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most plays of one clip heard at once; a further play cuts off the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    // Rates beyond what any device plays are not samples but a broken clip.
    private const int MaxSampleRate = 384_000;

    private readonly Dictionary<AudioClip, ClipSound> clips = [];
    private readonly List<Voice> voices = [];
    // Finished voices their holders let go of, reused so that a sound costs no object.
    private readonly Stack<Voice> idle = [];
    private long playCount;
    private float masterVolume = 1f;
    private float effectsVolume = 1f;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    public int ActiveVoices => voices.Count;

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clean(value);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Scales the sounds of <see cref="AudioGroup.Effects"/> on top of <see cref="MasterVolume"/>, 0 to 1;
    /// a change reaches the voices that are playing.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Clean(value);
            foreach (var v in voices) v.Reapply();
        }
    }

    /// <summary>The volume a voice of this backend was last given on the device; null for one that never played.</summary>
    internal static float? DeviceVolumeOf(IAudioVoice voice) => (voice as Voice)?.DeviceVolume;

    private static float Clean(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    /// <summary>Opens the default audio device; null when there is none (the host then plays silently).</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool looping)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || clip.SampleRate > MaxSampleRate) return FinishedVoice.Instance;
        if (!clips.TryGetValue(clip, out var sound))
        {
            sound = new ClipSound(clip);
            clips.Add(clip, sound);
        }
        var voice = looping ? StartLoop(sound, clip.Group) : StartOnce(sound, clip.Group);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        voice.Start();
        voices.Add(voice);
        return voice;
    }

    private Voice StartOnce(ClipSound sound, AudioGroup group)
    {
        Slot? free = null;
        Slot? oldest = null;
        foreach (var slot in sound.Slots)
        {
            if (slot.Owner == null) { free = slot; break; }
            if (oldest == null || slot.Owner.Started < oldest.Owner!.Started) oldest = slot;
        }
        if (free == null && sound.Slots.Count < MaxVoicesPerClip)
        {
            free = new Slot(Raylib.LoadSoundAlias(sound.Base), alias: true);
            sound.Slots.Add(free);
        }
        if (free == null)
        {
            free = oldest!;
            free.Owner!.Finish();
        }
        var voice = NewVoice(group, free, null);
        free.Owner = voice;
        return voice;
    }

    private Voice StartLoop(ClipSound sound, AudioGroup group)
    {
        var wav = sound.Wav();
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav.Pointer, wav.Length);
        music.Looping = true;
        return NewVoice(group, null, music);
    }

    private Voice NewVoice(AudioGroup group, Slot? slot, Music? music)
    {
        var voice = idle.Count > 0 ? idle.Pop() : new Voice(this);
        voice.Begin(group, slot, music, ++playCount);
        return voice;
    }

    public void Release(IAudioVoice voice)
    {
        if (voice is not Voice v || v.Backend != this || v.Released) return;
        v.Released = true;
        if (v.Retired) idle.Push(v);
    }

    public void Update(float realDelta)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Feed();
            if (!v.IsPlaying)
            {
                v.Finish();
                voices.RemoveAt(i);
                v.Retired = true;
                if (v.Released) idle.Push(v);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Finish();
        voices.Clear();
        idle.Clear();
        foreach (var c in clips.Values) c.Dispose();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip as raylib holds it: the sound with its aliases, and the file form that streams read.</summary>
    private sealed class ClipSound : IDisposable
    {
        private readonly AudioClip clip;
        private WavFile? wav;

        public ClipSound(AudioClip clip)
        {
            this.clip = clip;
            var samples = (float*)Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(float)));
            for (var i = 0; i < clip.Samples.Length; i++) samples[i] = WavFile.Clean(clip.Samples[i]);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound converts the samples to the device's format; the wave is not needed afterwards.
            Base = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            Slots.Add(new Slot(Base, alias: false));
        }

        public Sound Base { get; }

        public List<Slot> Slots { get; } = [];

        public WavFile Wav() => wav ??= WavFile.From(clip);

        public void Dispose()
        {
            foreach (var s in Slots)
            {
                if (s.IsAlias) Raylib.UnloadSoundAlias(s.Sound);
            }
            Raylib.UnloadSound(Base);
            wav?.Dispose();
        }
    }

    private sealed class Slot(Sound sound, bool alias)
    {
        public Sound Sound { get; } = sound;

        public bool IsAlias { get; } = alias;

        public Voice? Owner { get; set; }
    }

    /// <summary>One play: a sound slot, or for a loop its own stream. Once finished it stays silent, even
    /// when its slot plays again for someone else, until its holder releases it and it begins another play.</summary>
    private sealed class Voice(RaylibAudioBackend backend) : IAudioVoice
    {
        private AudioGroup group;
        private Slot? slot;
        private Music? music;

        /// <summary>The volume the game asked for, before the group's.</summary>
        private float volume = 1f;

        public RaylibAudioBackend Backend { get; } = backend;

        public float DeviceVolume { get; private set; }

        public long Started { get; private set; }

        /// <summary>Finished and out of the backend's list.</summary>
        public bool Retired { get; set; }

        /// <summary>Its holder has let go of it.</summary>
        public bool Released { get; set; }

        public void Begin(AudioGroup playGroup, Slot? playSlot, Music? playMusic, long started)
        {
            group = playGroup;
            slot = playSlot;
            music = playMusic;
            Started = started;
            volume = 1f;
            DeviceVolume = 0;
            Retired = Released = false;
        }

        public bool IsPlaying =>
            slot != null ? Raylib.IsSoundPlaying(slot.Sound) : music is Music m && Raylib.IsMusicStreamPlaying(m);

        public void Start()
        {
            if (slot != null) Raylib.PlaySound(slot.Sound);
            else if (music is Music m) Raylib.PlayMusicStream(m);
        }

        /// <summary>Keeps a stream's buffers filled; called every frame.</summary>
        public void Feed()
        {
            if (music is Music m) Raylib.UpdateMusicStream(m);
        }

        public void SetVolume(float volume)
        {
            this.volume = Clean(volume);
            Reapply();
        }

        public void Reapply()
        {
            var v = group == AudioGroup.Effects ? volume * Backend.EffectsVolume : volume;
            DeviceVolume = v;
            if (slot != null) Raylib.SetSoundVolume(slot.Sound, v);
            else if (music is Music m) Raylib.SetMusicVolume(m, v);
        }

        public void SetPitch(float pitch)
        {
            var p = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 100f) : 1f;
            if (slot != null) Raylib.SetSoundPitch(slot.Sound, p);
            else if (music is Music m) Raylib.SetMusicPitch(m, p);
        }

        public void StopPlaying()
        {
            if (slot != null) Raylib.StopSound(slot.Sound);
            else if (music is Music m) Raylib.StopMusicStream(m);
        }

        public void Finish()
        {
            if (slot != null)
            {
                if (slot.Owner == this)
                {
                    Raylib.StopSound(slot.Sound);
                    slot.Owner = null;
                }
                slot = null;
            }
            if (music is Music m)
            {
                Raylib.StopMusicStream(m);
                Raylib.UnloadMusicStream(m);
                music = null;
            }
        }
    }

    private sealed class FinishedVoice : IAudioVoice
    {
        public static readonly FinishedVoice Instance = new();

        public bool IsPlaying => false;

        public void SetVolume(float volume) { }

        public void SetPitch(float pitch) { }

        public void StopPlaying() { }
    }
}
