using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Sound;

/// <summary>
/// The game's sounds, synthesized: the rifle's report, the bolt and the magazine, spent cases on the ground,
/// a bird's last squawk, bullets striking, and the interface click. Each is made on first use and shared
/// after that; fixed seeds make them the same on every run. Levels are set relative to the shot, the
/// loudest sound of the game.
/// </summary>
internal static class GameSounds
{
    private static readonly Lazy<AudioClip> ShotClip = new(MakeShot);
    private static readonly Lazy<AudioClip> BoltStartClip = new(MakeBoltStart);
    private static readonly Lazy<AudioClip> BoltEndClip = new(MakeBoltEnd);
    private static readonly Lazy<AudioClip> ReloadStartClip = new(MakeReloadStart);
    private static readonly Lazy<AudioClip> ReloadEndClip = new(MakeReloadEnd);
    private static readonly Lazy<AudioClip[]> ShellDropClips = new(MakeShellDrops);
    private static readonly Lazy<AudioClip> BirdDeathClip = new(MakeBirdDeath);
    private static readonly Lazy<AudioClip[]> ImpactClips = new(MakeImpacts);
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);

    /// <summary>The rifle's report: a sharp crack, a boom, and a tail rolling away over the land for a second.</summary>
    public static AudioClip Shot => ShotClip.Value;

    /// <summary>The bolt lifted and drawn back: a click, a slide and a clack at the stop.</summary>
    public static AudioClip BoltStart => BoltStartClip.Value;

    /// <summary>The bolt pushed home and turned down: a slide, a clack and the lock's click.</summary>
    public static AudioClip BoltEnd => BoltEndClip.Value;

    /// <summary>The magazine released and pulled out.</summary>
    public static AudioClip ReloadStart => ReloadStartClip.Value;

    /// <summary>A magazine pushed in and latched with a click.</summary>
    public static AudioClip ReloadEnd => ReloadEndClip.Value;

    /// <summary>Three ways a brass case tinkles as it bounces on the ground.</summary>
    public static IReadOnlyList<AudioClip> ShellDrops => ShellDropClips.Value;

    /// <summary>A short, harsh squawk.</summary>
    public static AudioClip BirdDeath => BirdDeathClip.Value;

    /// <summary>Three ways a bullet strikes a bird: a soft thud and a rustle of feathers.</summary>
    public static IReadOnlyList<AudioClip> Impacts => ImpactClips.Value;

    /// <summary>The interface's click.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Every sound above.</summary>
    public static IEnumerable<AudioClip> All()
    {
        yield return Shot;
        yield return BoltStart;
        yield return BoltEnd;
        yield return ReloadStart;
        yield return ReloadEnd;
        foreach (var c in ShellDrops) yield return c;
        yield return BirdDeath;
        foreach (var c in Impacts) yield return c;
        yield return Click;
    }

    /// <summary>Every sound made afresh, past the cache: what making them costs.</summary>
    internal static AudioClip[] MakeUncached() =>
        [MakeShot(), MakeBoltStart(), MakeBoltEnd(), MakeReloadStart(), MakeReloadEnd(), .. MakeShellDrops(), MakeBirdDeath(), .. MakeImpacts(), MakeClick()];

    private static AudioClip[] MakeShellDrops() => [MakeShellDrop(1, 3100f, 0.19f), MakeShellDrop(2, 3550f, 0.15f), MakeShellDrop(3, 2750f, 0.23f)];

    private static AudioClip[] MakeImpacts() => [MakeImpact(1, 95f), MakeImpact(2, 80f), MakeImpact(3, 110f)];

    private static AudioClip MakeShot()
    {
        var s = new SoundSynth(1.6f, 101);
        const float at = 0.002f;
        // The crack: the bullet's shock wave, a few milliseconds of bright noise with a hard front.
        s.NoiseBurst(at, 0.008f, Biquad.HighPass(1800f), t => 4f * Square(1 - (t / 0.008f)));
        s.Tone(at, 0.0012f, _ => 420f, t => t < 0.0012f ? 1.2f : 0, p => p < MathF.PI ? 1 : -0.8f);
        // The boom: a low thump falling in pitch, and the muzzle blast's body of noise.
        s.Tone(at, 0.5f, t => 44f + (120f * MathF.Exp(-t / 0.035f)), t => 0.9f * MathF.Exp(-t / 0.11f));
        s.NoiseBurst(at, 0.45f, Biquad.LowPass(1200f), 5f, 0.07f);
        s.NoiseBurst(at, 0.15f, Biquad.BandPass(2000f, 0.6f), 3.5f, 0.025f);
        // The tail: low noise that swells and rolls as the sound comes back off the hills.
        var rolls = new float[40];
        for (var i = 0; i < rolls.Length; i++) rolls[i] = 0.55f + (0.9f * s.Random01());
        s.NoiseBurst(at + 0.02f, 1.55f, Biquad.LowPass(450f, 0.9f), t =>
        {
            var k = t * 25f;
            var i = Math.Min(rolls.Length - 2, (int)k);
            var roll = rolls[i] + ((rolls[i + 1] - rolls[i]) * (k - i));
            return 3.5f * Math.Min(1, t / 0.06f) * MathF.Exp(-t / 0.42f) * roll;
        });
        // Echoes of the blast from the nearer and the farther slopes, duller each time.
        s.Echo(0, 0.2f, 0.24f, 0.32f, Biquad.LowPass(700f));
        s.Echo(0, 0.2f, 0.51f, 0.2f, Biquad.LowPass(500f));
        s.Echo(0, 0.2f, 0.86f, 0.11f, Biquad.LowPass(380f));
        // A little saturation gives the blast its weight without raising the peak.
        s.Shape((_, x) => MathF.Tanh(1.6f * x));
        return s.Finish("Shot", 0.9f, 0.0015f, 0.08f);
    }

    // The bolt and the magazine: strikes of steel, slides and soft landings, in the order they happen.
    private static AudioClip MakeBoltStart() => Mechanism("BoltStart", 0.42f, 202,
        new(Part.Clack, 0.003f, 2300f, 0.8f, 0.55f), new(Part.Scrape, 0.045f, 3200f, 0.17f, 0.6f), new(Part.Clack, 0.215f, 1800f, 1.2f, 1f));

    private static AudioClip MakeBoltEnd() => Mechanism("BoltEnd", 0.4f, 303,
        new(Part.Scrape, 0.003f, 2900f, 0.14f, 0.6f), new(Part.Clack, 0.15f, 1650f, 1.3f, 1f), new(Part.Clack, 0.265f, 2600f, 0.7f, 0.6f));

    private static AudioClip MakeReloadStart() => Mechanism("ReloadStart", 0.5f, 404,
        new(Part.Clack, 0.003f, 3100f, 0.5f, 0.45f), new(Part.Scrape, 0.035f, 1900f, 0.2f, 0.7f), new(Part.Thump, 0.22f, 260f, 0.04f, 0.5f));

    private static AudioClip MakeReloadEnd() => Mechanism("ReloadEnd", 0.45f, 505,
        new(Part.Scrape, 0.003f, 2000f, 0.12f, 0.7f), new(Part.Thump, 0.125f, 190f, 0.05f, 0.7f), new(Part.Clack, 0.15f, 2500f, 0.9f, 1f));

    private enum Part
    {
        /// <summary><see cref="Clack"/>: the size is how long the parts ring.</summary>
        Clack,
        /// <summary><see cref="Scrape"/>: the size is its length in seconds.</summary>
        Scrape,
        /// <summary><see cref="Thump"/>: the size is its decay in seconds.</summary>
        Thump,
    }

    private readonly record struct Step(Part Part, float At, float Pitch, float Size, float Level);

    private static AudioClip Mechanism(string name, float seconds, uint seed, params Step[] steps)
    {
        var s = new SoundSynth(seconds, seed);
        foreach (var step in steps)
        {
            switch (step.Part)
            {
                case Part.Clack:
                    Clack(s, step.At, step.Pitch, step.Size, step.Level);
                    break;
                case Part.Scrape:
                    Scrape(s, step.At, step.Size, step.Pitch, step.Level);
                    break;
                default:
                    Thump(s, step.At, step.Pitch, step.Size, step.Level);
                    break;
            }
        }
        return s.Finish(name, 0.5f);
    }

    /// <summary>A case that rings at <paramref name="pitch"/>: struck on the ground, it bounces a few times,
    /// each bounce sooner and softer than the one before.</summary>
    private static AudioClip MakeShellDrop(int variant, float pitch, float firstGap)
    {
        var s = new SoundSynth(0.95f, (uint)(600 + variant));
        // The modes of a short tube ring at these multiples of its lowest one.
        float[] ratios = [1f, 2.32f, 4.25f, 6.63f];
        float[] decays = [0.1f, 0.055f, 0.03f, 0.018f];
        var at = 0.004f;
        var gap = firstGap;
        var level = 1f;
        for (var bounce = 0; bounce < 6 && at < 0.8f; bounce++)
        {
            var detune = 1f + ((s.Random01() - 0.5f) * 0.03f);
            for (var m = 0; m < ratios.Length; m++)
            {
                var amp = level * (0.6f + (0.4f * s.Random01())) / (1 + m);
                s.Mode(at, pitch * ratios[m] * detune, decays[m] * (0.5f + (0.5f * level)), amp, s.Random01() * 6.28f);
            }
            s.NoiseBurst(at, 0.004f, Biquad.HighPass(3000f), t => level * 0.5f * (1 - (t / 0.004f)));
            Thump(s, at, 420f, 0.01f, level * 0.15f);
            at += gap * (0.8f + (0.3f * s.Random01()));
            gap *= 0.62f;
            level *= 0.55f;
        }
        return s.Finish($"ShellDrop{variant}", 0.35f, 0.0015f, 0.05f);
    }

    private static AudioClip MakeBirdDeath()
    {
        var s = new SoundSynth(0.5f, 707);
        // Two rasping calls, "kraa" then a cut-off "ak": a buzzy tone gliding down, shaped by the throat.
        Call(s, 0.005f, 0.22f, 1350f, 880f);
        Call(s, 0.27f, 0.11f, 1150f, 820f);
        return s.Finish("BirdDeath", 0.7f, 0.002f, 0.03f);
    }

    private static void Call(SoundSynth s, float at, float length, float from, float to)
    {
        var voice = new SoundSynth(length, (uint)(900 + (int)(at * 1000)));
        voice.Tone(0, length,
            t => (from + ((to - from) * (t / length))) * (1 + (0.05f * MathF.Sin(2 * MathF.PI * 38f * t))),
            t => Math.Min(1, t / 0.012f) * Math.Min(1, (length - t) / 0.04f) * (0.75f + (0.25f * MathF.Sin(2 * MathF.PI * 95f * t))),
            p => (p / MathF.PI) - 1f);
        voice.NoiseBurst(0, length, Biquad.BandPass(2600f, 1.2f), t => 0.35f * Math.Min(1, t / 0.01f) * Math.Min(1, (length - t) / 0.04f));
        // The throat: two resonances over the buzz.
        var low = Biquad.BandPass(1700f, 3f);
        var high = Biquad.BandPass(3300f, 4f);
        voice.Shape((_, x) => (0.3f * x) + (1.4f * low.Process(x)) + (0.9f * high.Process(x)));
        s.Mix(voice.Finish("call", 1f, 0.001f, 0.01f).Samples, at);
    }

    /// <summary>A bullet into a bird: a soft low thud, a wet slap, and feathers rustling as they scatter.</summary>
    private static AudioClip MakeImpact(int variant, float body)
    {
        var s = new SoundSynth(0.45f, (uint)(800 + variant));
        Thump(s, 0.003f, body, 0.05f, 1f);
        s.NoiseBurst(0.003f, 0.06f, Biquad.LowPass(900f), 0.7f, 0.025f);
        s.NoiseBurst(0.004f, 0.04f, Biquad.BandPass(1300f, 1.5f), 0.45f, 0.012f);
        // The rustle: short grains of airy noise, thick at first and thinning out.
        for (var i = 0; i < 26; i++)
        {
            var at = 0.01f + (0.36f * Square(s.Random01()));
            var length = 0.006f + (0.014f * s.Random01());
            var level = 1.1f * (1 - (at / 0.42f)) * (0.5f + (0.5f * s.Random01()));
            s.NoiseBurst(at, length, Biquad.BandPass(4200f + (2400f * s.Random01()), 0.9f), t => level * MathF.Sin(MathF.PI * t / length));
        }
        return s.Finish($"Impact{variant}", 0.6f, 0.0015f, 0.04f);
    }

    private static AudioClip MakeClick()
    {
        var s = new SoundSynth(0.06f, 909);
        s.NoiseBurst(0.002f, 0.0015f, Biquad.HighPass(2500f), t => 0.8f * (1 - (t / 0.0015f)));
        s.Mode(0.002f, 2300f, 0.006f, 1f);
        s.Mode(0.002f, 4600f, 0.003f, 0.5f);
        var click = s.Finish("Click", 0.45f, 0.001f, 0.01f);
        // The interface's sound: the effects volume leaves it alone.
        return new AudioClip(click.Name, click.SampleRate, click.Samples) { Group = AudioGroup.Interface };
    }

    /// <summary>Steel striking steel: a hard tick of noise and the parts ringing briefly at inharmonic
    /// multiples of <paramref name="pitch"/>; <paramref name="weight"/> lengthens the ring of heavier parts.</summary>
    private static void Clack(SoundSynth s, float at, float pitch, float weight, float level)
    {
        s.NoiseBurst(at, 0.005f, Biquad.HighPass(1500f), level * 2f, 0.0012f);
        s.NoiseBurst(at, 0.012f, Biquad.BandPass(pitch * 2f, 0.8f), level * 3f, 0.003f);
        float[] ratios = [1f, 1.47f, 2.09f, 2.56f, 3.31f];
        float[] decays = [0.012f, 0.009f, 0.007f, 0.005f, 0.004f];
        for (var m = 0; m < ratios.Length; m++)
        {
            s.Mode(at, pitch * ratios[m], decays[m] * weight, level * 0.5f / (1 + (0.5f * m)), s.Random01() * 6.28f);
        }
    }

    /// <summary>Metal sliding on metal: a band of noise with a rough, uneven grain.</summary>
    private static void Scrape(SoundSynth s, float at, float length, float centre, float level) =>
        s.NoiseBurst(at, length, Biquad.BandPass(centre, 1.2f), t =>
        {
            var envelope = Math.Min(1, t / 0.015f) * Math.Min(1, (length - t) / 0.03f);
            var grain = 0.6f + (0.4f * MathF.Sin(2 * MathF.PI * 37f * t) * MathF.Sin(2 * MathF.PI * 83f * t));
            return level * envelope * grain;
        });

    /// <summary>Something soft and heavy landing: a low tone dropping in pitch, with a puff of dull noise.</summary>
    private static void Thump(SoundSynth s, float at, float frequency, float decay, float level)
    {
        s.Tone(at, decay * 6, t => frequency * (1 + (0.6f * MathF.Exp(-t / 0.01f))), t => level * Math.Min(1, t / 0.002f) * MathF.Exp(-t / decay));
        s.NoiseBurst(at, decay * 3, Biquad.LowPass(frequency * 4), level * 0.6f, decay * 0.5f);
    }

    private static float Square(float x) => x * x;
}
