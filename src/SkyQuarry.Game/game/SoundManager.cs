using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Game;

/// <summary>
/// The sound of the play screen: applies the player's sound switch when the screen starts (to every sound of
/// the runtime, and to the listed sources' volumes), and plays the bird-death and button sounds on one shared
/// source, so a new sound cuts off the last.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    /// <summary>The sources the sound switch mutes or unmutes.</summary>
    public List<AudioSource> gameAudioSources = [];

    public AudioSource? birdAudioSource;

    public AudioClip? birdDeadSound;

    public AudioClip? buttonClickSound;

    protected override void Start()
    {
        instance = this;
        // An absent key reads as 0: sound off.
        manageSound(Runtime.Settings.GetInt("SC"));
    }

    /// <summary>1 is on; any other value is off. Off silences every sound of the runtime, not only the
    /// listed sources: cases, impacts and whatever is made during play are never listed.</summary>
    public void manageSound(int status)
    {
        Runtime.Audio.Muted = status != 1;
        var volume = status == 1 ? 1f : 0f;
        foreach (var source in gameAudioSources)
        {
            if (source != null) source.Volume = volume;
        }
    }

    public void makeBirdDeadSound() => PlayFromStart(birdDeadSound);

    public void makebuttonClickSound() => PlayFromStart(buttonClickSound);

    private void PlayFromStart(AudioClip? clip)
    {
        if (birdAudioSource == null) return;
        birdAudioSource.Stop();
        birdAudioSource.Clip = clip;
        birdAudioSource.Play();
    }
}
