/*
 * Checks when the silent audio backend hands a voice out again. One test calls Play, Release and
 * Update on the backend directly, and the other drives an AudioSource through a Harness and counts
 * what was heard.
 */
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Audio;

public class SilentAudioBackendTests
{
    private static readonly AudioClip Short = new("short", 100, new float[10]);

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_voice_comes_back_only_once_it_has_finished_and_its_holder_let_go(bool finished, bool released, bool reused)
    {
        using var backend = new SilentAudioBackend();
        // A looping voice never reaches its end, so the one-second Update finishes the voice just
        // in the cases that pass finished as true.
        var first = backend.Play(Short, 1, 1, looping: !finished);
        if (released) backend.Release(first);
        backend.Update(1);

        var next = backend.Play(Short, 1, 1, looping: false);
        Assert.Equal(reused, ReferenceEquals(first, next));
        Assert.True(next.IsPlaying);
        // A voice still held keeps what it was: another play does not bring it back to life.
        if (!reused) Assert.Equal(!finished, first.IsPlaying);
    }

    [Fact]
    public void A_source_that_plays_again_and_again_is_heard_each_time_and_its_old_voices_stay_let_go()
    {
        using var h = new Harness();
        h.Runtime.CreateObject("Listener").AddComponent<AudioListener>();
        var source = h.Runtime.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = Short;
        for (var i = 0; i < 4; i++)
        {
            source.Play();
            source.PlayOneShot(Short);
            h.Frames(1);
            Assert.True(source.IsPlaying);
            // Longer than the clip: both voices end and go back to the backend.
            h.Seconds(0.5);
            Assert.False(source.IsPlaying);
        }
        // Four rounds of one Play and one PlayOneShot make 8, so a play that lands on a reused
        // voice must still be recorded.
        Assert.Equal(8, h.Audio.Heard.Count);
    }
}
