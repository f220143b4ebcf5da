/*
 * Checks which sounds the game starts and which the player would hear, with the switch stored
 * under SC on, off or absent. The harness audio keeps two lists: Played holds the clips started,
 * even while sound is off, and Heard holds those that came through. Comparing the two tells a
 * muted sound from one that was never asked for. The Sound helper stages one way of making noise
 * and returns the running harness, which the calling test must dispose.
 */
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Game;

public class SoundManagerTests
{
    /// <summary>
    /// Only the value 1 turns sound on; 0, another number such as 7 and a missing setting all give
    /// volume 0.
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
        // Checked first because Assert.All passes on an empty list and would then prove nothing.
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
        // The samples are all zero; the test tells the clips apart by name alone.
        sound.birdDeadSound = new AudioClip("Death", 8000, new float[8000]);
        sound.buttonClickSound = new AudioClip("Click", 8000, new float[800]);
        sound.makeBirdDeadSound();
        h.Frames(5);
        sound.makeBirdDeadSound();
        sound.makebuttonClickSound();
        h.Frames(1);
        // Played records starts, so both deaths are listed although each was cut off. The source
        // itself ends up holding only the last clip.
        Assert.Equal(["Death", "Death", "Click"], h.Audio.Played);
        Assert.Equal("Click", sound.birdAudioSource!.Clip!.Name);
        Assert.True(sound.birdAudioSource.IsPlaying);
    }

    /// <summary>Each way the game makes a sound, played with the switch as given; what it names is what the
    /// player must hear with sound on.</summary>
    private static (Harness H, string[] Clips) Sound(string source, int switchValue)
    {
        switch (source)
        {
            case "rifle and case":
                {
                    var h = PlayScreen.Start(("SC", switchValue));
                    var gun = h.Get<Gun>();
                    gun.Bullets = PlayScreen.PlainBullet;
                    h.Seconds(0.5).Tap("FireButton");
                    // The case is waited for only once the bolt is out, so the time below counts
                    // from that moment and not from the shot.
                    h.Until(() => gun.boltout);
                    // Long enough for the case to land beside the player.
                    h.Seconds(1.5);
                    // Which drop sound plays is not fixed, so the first played clip found in the
                    // list is used. First throws if there is none, which fails the test.
                    var shell = h.Audio.Played.First(name => GameSounds.ShellDrops.Any(c => c.Name == name));
                    return (h, [gun.SoundGunFire!.Name, shell]);
                }
            case "kill":
                {
                    var h = Shots.StillField(("SC", switchValue));
                    var template = BirdTemplates.Create(h.Runtime.RenderSettings, ShotScene.Feathers(), [.. GameSounds.Impacts])[Shots.OrdinaryBird];
                    var bird = h.Runtime.Instantiate(template, h.Ahead(120), template.Rotation);
                    // Aimed at the bird's own position, so the shot must score before the wait
                    // below can end.
                    h.Fire(bird.Transform.Position);
                    h.Until(() => PlayScreen.UI.score > 0);
                    h.Frames(2);
                    var impact = h.Audio.Played.First(name => GameSounds.Impacts.Any(c => c.Name == name));
                    return (h, [GameSounds.BirdDeath.Name, impact]);
                }
            case "play screen button":
                {
                    var h = PlayScreen.Start(("SC", switchValue));
                    h.Tap("PauseButton").Frames(1);
                    return (h, [GameSounds.Click.Name]);
                }
            // Serves the "menu button" row, and any other name as well. The tap waits until the
            // start screen's buttons are in place.
            default:
                {
                    var h = StartScreen.Start(("SC", switchValue));
                    h.Seconds(StartScreen.ButtonsInPlace).Tap("HelpButton").Frames(1);
                    return (h, [GameSounds.Click.Name]);
                }
        }
    }

    [Theory]
    [InlineData("rifle and case")]
    [InlineData("kill")]
    [InlineData("play screen button")]
    [InlineData("menu button")]
    public void With_sound_off_nothing_is_heard_and_with_it_on_every_sound_is(string source)
    {
        // The silent game is disposed before the audible one starts, as the tests reach the game
        // through statics such as PlayScreen.UI.
        var (off, asked) = Sound(source, 0);
        using (off)
        {
            // Proves the clips were started, so the empty Heard list means muting and not a scene
            // that made no sound.
            Assert.All(asked, clip => Assert.Contains(clip, off.Audio.Played));
            Assert.Empty(off.Audio.Heard);
        }
        var (on, heard) = Sound(source, 1);
        using (on)
        {
            Assert.All(heard, clip => Assert.Contains(clip, on.Audio.Heard));
        }
    }

    [Fact]
    public void The_menu_switch_reaches_sounds_already_playing()
    {
        using var h = StartScreen.Start(("SC", 1));
        // A source made by the test and not listed by the game, so only a mute of the whole audio
        // output can silence it.
        var source = h.Build(rt => rt.CreateObject("Hum").AddComponent<AudioSource>());
        var hum = new AudioClip("Hum", 8000, new float[80000]);
        source.PlayOneShot(hum);
        h.Seconds(StartScreen.ButtonsInPlace).Tap("SoundButton").Frames(1);
        Assert.Equal(0, h.Runtime.Settings.GetInt("SC"));
        Assert.True(h.Runtime.Audio.Muted);
        source.PlayOneShot(hum);
        h.Frames(1);
        // Filtered to the hum because button clicks may be in Heard too. The second hum was
        // started while muted, so only the first counts so far.
        Assert.Equal(["Hum"], h.Audio.Heard.Where(c => c == "Hum"));

        h.Tap("SoundButton").Frames(1);
        Assert.False(h.Runtime.Audio.Muted);
        // The one started while muted has played on silently, and is heard from now on.
        Assert.Equal(["Hum", "Hum"], h.Audio.Heard.Where(c => c == "Hum"));
    }

    [Theory]
    [InlineData("PauseButton", null)]
    [InlineData("ResumeButton", "PauseButton")]
    [InlineData("RestartButton", "PauseButton")]
    [InlineData("PauseHomeButton", "PauseButton")]
    [InlineData("PauseControlsButton", "PauseButton")]
    [InlineData("ReplayButton", "game over")]
    [InlineData("GameOverHomeButton", "game over")]
    [InlineData("NoThanks", "lives out")]
    public void Every_button_of_the_play_screen_clicks_as_the_menus_do(string button, string? before)
    {
        using var h = PlayScreen.Start(("SC", 1));
        // Brings up the panel that holds the button. The named cases must come before the last
        // one, which matches any other non-null string and taps it as a button; null matches
        // nothing and leaves the screen as it started.
        switch (before)
        {
            case "game over":
                PlayScreen.UI.showGameOver();
                break;
            case "lives out":
                h.LoseAllLives();
                break;
            case { } first:
                h.Tap(first);
                break;
        }
        h.Frames(1);
        // Counted after the setup, since opening the pause panel makes a click of its own. Only
        // the tap under test may add one.
        var clicks = h.Audio.Heard.Count(c => c == GameSounds.Click.Name);
        h.Tap(button);
        Assert.Equal(clicks + 1, h.Audio.Heard.Count(c => c == GameSounds.Click.Name));
    }
}
