/*
 * Checks how the stored sound switch sets volumes and how sounds share one audio source. The first
 * test starts a field with a given "SC" setting and compares the manager's listed sources with a
 * fired bullet's own source. The second plays clips in turn and reads the harness's record of what
 * was started.
 */
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Tests.Game;

public class SoundManagerTests
{
    /// <summary>
    /// Only the value 1 turns the sound on; 0, any other number such as 7, and a missing setting
    /// give volume 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    [InlineData(null, 0f)]
    public void The_sound_switch_sets_the_listed_sources_and_the_bullet_stays_silent(int? switchValue, float volume)
    {
        using var h = switchValue is int v ? Shots.StillField(("SC", v)) : Shots.StillField();
        var sound = SoundManager.instance!;
        Assert.NotEmpty(sound.gameAudioSources);
        Assert.All(sound.gameAudioSources, s => Assert.Equal(volume, s.Volume));

        var bullet = h.Fire(h.Ahead(100));
        h.Frames(1);
        Assert.Equal(0f, bullet.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void A_new_sound_cuts_off_the_one_playing_on_the_shared_source()
    {
        using var h = Shots.StillField(("SC", 1));
        var sound = SoundManager.instance!;
        // This clip has ten times the samples of the click, so it is still running when the next
        // sound cuts in.
        sound.birdDeadSound = new AudioClip("Death", 8000, new float[8000]);
        sound.buttonClickSound = new AudioClip("Click", 8000, new float[800]);
        sound.makeBirdDeadSound();
        h.Frames(5);
        sound.makeBirdDeadSound();
        sound.makebuttonClickSound();
        h.Frames(1);
        // Played records starts, not finished sounds, so the death sound that was cut short by its
        // own repeat is listed twice.
        Assert.Equal(["Death", "Death", "Click"], h.Audio.Played);
        Assert.Equal("Click", sound.birdAudioSource!.Clip!.Name);
        Assert.True(sound.birdAudioSource.IsPlaying);
    }
}
