/*
 * Exercises the raylib audio backend with ALSA's null device in place of a sound card.
 * AudioFactAttribute reads NullDeviceConfig, whose initializer writes a config file and points
 * ALSA_CONFIG_PATH at it; this has to happen before a backend opens the device. xUnit builds a new
 * instance for each test, so each gets its own backend and disposes it. The tests play generated
 * tones, mostly looping so that they cannot run out by themselves, and call Update before they
 * count the active voices.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkyQuarry.Desktop.Audio;
using SkyQuarry.Desktop.Tests.Rendering;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Desktop.Tests.Audio;

/// <summary>The audio backend on ALSA's null device, which takes samples as fast as they come: a one-shot may
/// be over at once, so only what does not depend on the device's pace is checked.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    private static readonly string NullDeviceConfig = CreateNullDeviceConfig();

    private readonly RaylibAudioBackend? backend;

    public RaylibAudioBackendTests()
    {
        // Without the library the backend stays null, so the WAV test, which needs no device, can
        // still run.
        if (!NativeLibrary.TryLoad("libasound.so.2", out _)) return;
        backend = RaylibAudioBackend.TryCreate();
    }

    private static AudioClip Tone(float seconds, bool broken = false)
    {
        // A tone of 0.05 s has 2205 samples, and 0.06 radians a sample is about 421 Hz. A broken
        // tone keeps its samples and only its rate is 0.
        var samples = new float[(int)(44100 * seconds)];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.06f) * 0.4f;
        return new AudioClip("tone", broken ? 0 : 44100, samples);
    }

    private RaylibAudioBackend Backend =>
        backend ?? throw new InvalidOperationException("The ALSA null device did not open.");

    [AudioFact]
    public void A_loop_plays_until_it_is_stopped_and_a_stopped_voice_is_let_go()
    {
        var loop = Backend.Play(Tone(0.05f), 0.5f, 1f, looping: true);
        // Twenty steps of 1/60 s tell the backend of a third of a second, over six times the
        // clip's length, so only looping explains a voice still playing.
        for (var i = 0; i < 20; i++) Backend.Update(1f / 60);
        Assert.True(loop.IsPlaying);
        Assert.Equal(1, Backend.ActiveVoices);

        loop.StopPlaying();
        Backend.Update(1f / 60);
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, Backend.ActiveVoices);
        // A voice that is over ignores what it is told.
        loop.SetVolume(1);
        loop.SetPitch(2);
        Assert.False(loop.IsPlaying);
    }

    [AudioFact]
    public void More_overlapping_plays_of_a_clip_than_it_has_voices_cut_off_the_oldest()
    {
        var clip = Tone(5);
        var plays = new List<IAudioVoice>();
        // The bound is inclusive: one play more than the clip has voices, so the last must take
        // one in use.
        for (var i = 0; i <= RaylibAudioBackend.MaxVoicesPerClip; i++) plays.Add(Backend.Play(clip, 0.2f, 1f, looping: false));

        // The first play's voice went to the last; the first stays silent whatever that voice does now.
        Assert.False(plays[0].IsPlaying);
        foreach (var p in plays) p.StopPlaying();
        Backend.Update(1f / 60);
        Assert.Equal(0, Backend.ActiveVoices);
    }

    [AudioFact]
    public void A_finished_voice_its_holder_let_go_of_plays_the_next_sound_and_one_still_held_stays_silent()
    {
        var held = Backend.Play(Tone(0.05f), 0.5f, 1f, looping: true);
        var released = Backend.Play(Tone(0.05f), 0.5f, 1f, looping: true);
        held.StopPlaying();
        released.StopPlaying();
        // Both voices are stopped but only this one is released; that alone decides which may be
        // reused.
        Backend.Release(released);
        Backend.Update(1f / 60);

        var next = Backend.Play(Tone(0.05f), 0.7f, 1f, looping: true);
        // The very same object comes back, so a holder must not touch a voice after releasing it:
        // it would be steering another sound.
        Assert.Same(released, next);
        Assert.True(next.IsPlaying);
        Assert.Equal(0.7f, RaylibAudioBackend.DeviceVolumeOf(next));
        Assert.False(held.IsPlaying);
        next.StopPlaying();
        Backend.Update(1f / 60);
        Assert.Equal(0, Backend.ActiveVoices);
    }

    [AudioFact]
    public void The_effects_volume_scales_the_voices_of_play_also_while_they_play_and_leaves_the_interface_alone()
    {
        var effect = Backend.Play(Tone(0.05f), 0.5f, 1f, looping: true);
        var click = Backend.Play(new AudioClip("click", 44100, Tone(0.05f).Samples) { Group = AudioGroup.Interface }, 0.5f, 1f, looping: true);
        Assert.Equal((0.5f, 0.5f), (RaylibAudioBackend.DeviceVolumeOf(effect), RaylibAudioBackend.DeviceVolumeOf(click)));

        Backend.EffectsVolume = 0.4f;
        // The effect is now 0.5 × 0.4 = 0.2, while the click's group keeps it at 0.5.
        Assert.Equal((0.2f, 0.5f), (RaylibAudioBackend.DeviceVolumeOf(effect), RaylibAudioBackend.DeviceVolumeOf(click)));
        // The source's own volume, as the game sets it every frame, keeps the player's scale.
        effect.SetVolume(1f);
        Assert.Equal(0.4f, RaylibAudioBackend.DeviceVolumeOf(effect));
        var later = Backend.Play(Tone(0.05f), 1f, 1f, looping: true);
        Assert.Equal(0.4f, RaylibAudioBackend.DeviceVolumeOf(later));

        Backend.MasterVolume = 0.3f;
        Assert.Equal(0.3f, Raylib_cs.Raylib.GetMasterVolume(), 3);
        // NaN counts as silence: the effect's own volume of 1 is scaled to 0.
        Backend.EffectsVolume = float.NaN;
        Assert.Equal(0f, RaylibAudioBackend.DeviceVolumeOf(effect));
        Backend.MasterVolume = 1f;
    }

    [AudioFact]
    public void A_clip_without_samples_or_rate_plays_nothing()
    {
        // Even a clip that cannot sound yields a voice object, so callers need no null check.
        Assert.False(Backend.Play(new AudioClip("empty", 44100, []), 1, 1, false).IsPlaying);
        Assert.False(Backend.Play(Tone(0.1f, broken: true), 1, 1, true).IsPlaying);
        // Samples that are not numbers or out of range do not reach the device as they are.
        var wild = new AudioClip("wild", 44100, [float.NaN, 5f, -5f, float.PositiveInfinity]);
        // Volume and pitch are NaN as well; the play must neither throw nor leave a voice behind
        // once stopped.
        Backend.Play(wild, float.NaN, float.NaN, looping: true).StopPlaying();
        Backend.Update(0);
        Assert.Equal(0, Backend.ActiveVoices);
    }

    [Fact]
    public void A_loop_is_streamed_from_a_plain_pcm_wav()
    {
        // Six 16-bit samples make 12 bytes of data after a 44-byte header, so the RIFF size field,
        // which leaves out its first 8 bytes, holds 48.
        var bytes = WavFile.Encode([0f, 1f, -1f, float.NaN, 2f, 0.5f], 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var samples = new short[6];
        for (var i = 0; i < 6; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2)));
        // NaN becomes 0 and 2 is clamped to 1. Scaling by 32767 makes -1 give -32767, not -32768,
        // and 0.5 give 16383.5, rounded to 16384.
        Assert.Equal([0, 32767, -32767, 0, 32767, 16384], samples);
    }

    public void Dispose() => backend?.Dispose();

    private static string CreateNullDeviceConfig()
    {
        var path = Path.Combine(Path.GetTempPath(), "skyquarry-alsa-null.conf");
        // The first line includes the system's configuration; the second replaces its default
        // device, the exclamation mark overriding the earlier definition instead of merging with
        // it.
        File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        // ALSA reads the C environment, which .NET's own Environment.SetEnvironmentVariable does
        // not change on Unix.
        if (OperatingSystem.IsLinux()) _ = Xvfb.SetEnv("ALSA_CONFIG_PATH", path, 1);
        return path;
    }

    /// <summary>Needs ALSA (libasound) with its configuration, where the null device stands in for a card.</summary>
    public sealed class AudioFactAttribute : FactAttribute
    {
        public AudioFactAttribute()
        {
            // The discarded read forces the static initializer to run; without it the runtime may
            // put that off until after a device is opened.
            _ = NullDeviceConfig;
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf") || !NativeLibrary.TryLoad("libasound.so.2", out _))
            {
                Skip = "ALSA (libasound2 with /usr/share/alsa/alsa.conf) is not installed; the audio device cannot be stood in for.";
            }
        }
    }
}
