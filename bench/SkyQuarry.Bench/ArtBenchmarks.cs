using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Sound;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Bench;

/// <summary>
/// Making the rifle (meshes and poses), the effects' pictures and meshes, and the sounds: each is made once,
/// on first use, so the play screen's first load pays for it. The cold job runs every benchmark as the first
/// call of a fresh process (compilation included), which is what a launch pays; the default job gives the
/// steady figure. Floor: writing buffers of the same sizes; reference: the interface's own pictures, which
/// launch already pays for.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(id: "Warm")]
public class ArtBenchmarks
{
    // About the pixels of the effect pictures and the samples of the sounds.
    private const int EffectPixels = (3 * 128 * 128) + (2 * 64 * 64) + (512 * 288);
    private const int SoundSamples = 358_500;

    [Benchmark(Baseline = true)]
    public object Floor()
    {
        var pixels = new byte[EffectPixels * 4];
        Array.Fill(pixels, (byte)1);
        var samples = new float[SoundSamples];
        Array.Fill(samples, 0.5f);
        return (pixels, samples);
    }

    [Benchmark]
    public object InterfacePictures() =>
        (UiTextures.Heart(), UiTextures.PauseIcon(), UiTextures.FireIcon(), UiTextures.ZoomIcon(), UiTextures.ScopeRing(), UiTextures.RoundedPanel());

    [Benchmark]
    public object Rifle() => RifleModel.MakeUncached();

    [Benchmark]
    public object Effects() => EffectArt.MakeUncached();

    [Benchmark]
    public object Sounds() => GameSounds.MakeUncached();

    [Benchmark]
    public object All() => (RifleModel.MakeUncached(), EffectArt.MakeUncached(), GameSounds.MakeUncached());
}
