using System.Diagnostics;
using SkyQuarry.Desktop.Tests.Clips;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Desktop.Tests;

/// <summary>
/// A score server verifies a game by playing it back on another machine, perhaps with other code: without the
/// vector instructions this one has, with the framework's precompiled code or without it, jitted in tiers or
/// fully at once. One recorded game, played back by the built game under each, must end with one digest.
/// </summary>
[Collection(KillCamCollection.Name)]
public sealed class CodeGenerationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-codegen-" + Guid.NewGuid().ToString("N"));

    public CodeGenerationTests() => Directory.CreateDirectory(folder);

    public static readonly (string Name, string[] Environment, bool ReadyToRun)[] Generations =
    [
        ("as built", [], false),
        ("plain JIT, no precompiled framework", ["DOTNET_ReadyToRun=0"], false),
        ("no hardware intrinsics", ["DOTNET_EnableHWIntrinsic=0"], false),
        ("no AVX2", ["DOTNET_EnableAVX2=0"], false),
        ("no tiered compilation", ["DOTNET_TieredCompilation=0"], false),
        // Without tiers the precompiled code runs as it is, never replaced by the JIT's.
        ("ReadyToRun", ["DOTNET_TieredCompilation=0"], true),
    ];

    [Fact]
    public async Task One_recorded_game_plays_back_to_one_digest_under_every_code_generation()
    {
        var replay = Path.Combine(folder, "game" + ReplayFile.Extension);
        using (var player = new InputPlayer(seed: 20270104))
        {
            // Kills (bullet time, falls, slow motion) and misses: the physics and the arithmetic a game leans on.
            player.ToPlay().Kill().FireAtNothing().Kill();
            File.WriteAllBytes(replay, player.Recorder.CurrentReplay()!);
        }
        var recorded = ReplayFile.Read(replay).RecordedDigest;

        var digests = new List<string>();
        foreach (var (name, environment, readyToRun) in Generations)
        {
            var start = readyToRun ? new ProcessStartInfo(await ReadyToRunBuild.Program()) : SmokeTests.Game([], display: null);
            start.ArgumentList.Clear();
            if (!readyToRun && start.FileName == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SkyQuarry.Desktop.dll"));
            foreach (var a in (string[])["--headless", "--replay", replay]) start.ArgumentList.Add(a);
            start.RedirectStandardOutput = start.RedirectStandardError = true;
            start.UseShellExecute = false;
            foreach (var pair in environment) start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
            var (_, output, _) = await Run(start);
            digests.Add($"{name}: {output.Trim()}");
        }

        Assert.True(digests.All(d => d.EndsWith(": " + recorded, StringComparison.Ordinal)), $"recorded: {recorded}\n{string.Join('\n', digests)}");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static async Task<(int, string, string)> Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        return (process.ExitCode, await output, await errors);
    }
}
