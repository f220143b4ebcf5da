/*
 * Measures the samples of the game's sound clips instead of comparing them with stored audio.
 * Rules on sample rate, length, peak and quiet edges run on each clip that GameSounds.All lists,
 * found again by its name. The shape of particular sounds, such as a blast with a tail or a row of
 * strikes, is judged from a level curve: Loudness reduces a clip to one level per window, and the
 * tests look for peaks, jumps and fading in that curve.
 */
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// Passes names instead of clips, since strings serialise and let the runner show each clip as
    /// a case of its own; Named turns the name back into the clip.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var c in GameSounds.All()) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Single throws on a missing or doubled name, so a misspelt name in the inline data fails its
    /// case.
    /// </summary>
    private static AudioClip Named(string name) => GameSounds.All().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_finite_audible_within_its_peak_and_starts_and_ends_without_a_click(string name)
    {
        var clip = Named(name);
        Assert.Contains(clip.SampleRate, (int[])[44100, 22050]);
        Assert.InRange(clip.Length, 0.03f, 2f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.9f);
        // The first and the last millisecond rise from and fall to silence.
        var ms = clip.SampleRate / 1000;
        Assert.True(MathF.Abs(clip.Samples[0]) < 1e-4f && MathF.Abs(clip.Samples[^1]) < 1e-4f);
        // At 44100 Hz ms is 44, so this covers the first 11 samples; at 22050 Hz it is 22 and
        // covers 5. The end is held to a tenth of the peak over its whole last millisecond.
        Assert.True(clip.Samples[..(ms / 4)].Max(MathF.Abs) < 0.25f * peak, "starts with a step");
        Assert.True(clip.Samples[^ms..].Max(MathF.Abs) < 0.1f * peak, "ends with a step");
    }

    [Fact]
    public void Each_sound_is_made_once_and_the_variants_differ()
    {
        Assert.Same(GameSounds.Shot, GameSounds.Shot);
        Assert.Equal(GameSounds.All().Count(), GameSounds.All().Select(c => c.Name).Distinct().Count());
        foreach (var variants in (IReadOnlyList<AudioClip>[])[GameSounds.ShellDrops, GameSounds.Impacts])
        {
            Assert.InRange(variants.Count, 2, 3);
            // Arrays are compared element by element here, so two separate arrays with equal
            // samples would fail.
            Assert.NotEqual(variants[0].Samples, variants[1].Samples);
        }
    }

    [Fact]
    public void The_shot_cracks_at_once_and_rolls_on_for_about_a_second()
    {
        var clip = GameSounds.Shot;
        var loud = Loudness(clip, 0.01f);
        var top = loud.Max();
        // The index of the loudest window times the window length is the time it starts: index 3
        // means 0.03 s.
        Assert.True(Array.IndexOf(loud, top) * 0.01f < 0.05f, "the report does not start at once");
        // Still heard (above a hundredth of the blast) nearly a second later, and fading.
        Assert.True(Window(loud, 0.85f, 0.95f) > top * 0.01f, "no rolling tail");
        Assert.True(Window(loud, 0.85f, 0.95f) < Window(loud, 0.3f, 0.4f));
    }

    [Theory]
    [InlineData("BoltStart", 2)]
    [InlineData("BoltEnd", 2)]
    [InlineData("ReloadEnd", 2)]
    [InlineData("ShellDrop1", 3)]
    [InlineData("ShellDrop2", 3)]
    [InlineData("ShellDrop3", 3)]
    public void Mechanical_sounds_are_separate_strikes_not_a_tone(string name, int strikes)
    {
        var loud = Loudness(Named(name), 0.005f);
        var top = loud.Max();
        // A strike: the level jumps to well above what was ringing just before (silence before the first).
        var onsets = 0;
        for (var i = 0; i < loud.Length; i++)
        {
            var before = i > 0 ? loud[i - 1] : 0;
            // With a top of 1, a step from 0.02 to 0.1 counts as a strike, but one from 0.1 to 0.2
            // only doubles and does not. The first factor keeps faint noise out, the second keeps
            // ringing out.
            if (loud[i] > 0.08f * top && loud[i] > 2.5f * before) onsets++;
        }
        Assert.True(onsets >= strikes, $"{onsets} strikes");
    }

    /// <summary>Root mean square level in windows of <paramref name="seconds"/>.</summary>
    private static float[] Loudness(AudioClip clip, float seconds)
    {
        // Rounds down to whole samples: 0.005 s at 22050 Hz is 110.25, so 110. Samples left over
        // after the last full window are dropped.
        var n = (int)(clip.SampleRate * seconds);
        var levels = new float[clip.Samples.Length / n];
        for (var w = 0; w < levels.Length; w++)
        {
            var sum = 0f;
            for (var i = w * n; i < (w + 1) * n; i++) sum += clip.Samples[i] * clip.Samples[i];
            levels[w] = MathF.Sqrt(sum / n);
        }
        return levels;
    }

    /// <summary>
    /// The factor 100 is windows per second, so the curve must come from 0.01 s windows. From 0.85
    /// to 0.95 averages windows 85 to 94; a clip too short for the range throws and fails the test.
    /// </summary>
    private static float Window(float[] loud, float from, float to) => loud[(int)(from * 100)..(int)(to * 100)].Average();
}
