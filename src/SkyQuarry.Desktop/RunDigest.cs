using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Desktop;

/// <summary>One line that sums up how an unattended run ended; the same seed gives the same line.</summary>
internal static class RunDigest
{
    public static string Of(Runtime runtime, int seed, int frames, double seconds, ShooterPlan? shooter)
    {
        var ui = GameUI.instance;
        var spawner = runtime.FindObjectOfType<BirdSpawn>();
        var tally = shooter?.Tally;
        var birds = (tally?.BirdsSpawned ?? 0) + (spawner?.birdsCreated ?? 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"digest seed={seed} frames={frames} clock={seconds:0.000} games={tally?.Games ?? 0} score={ui?.score ?? 0} lives={ui?.totalLifes ?? 0} over={(ui?.gameOver ?? false ? 1 : 0)} best={runtime.Settings.GetInt("HS")} birds={birds} shots={tally?.Shots ?? 0} settings={SettingsHash(runtime):x8}");
    }

    /// <summary>FNV-1a over the settings in key order, so that the line tells two runs' stores apart.</summary>
    private static uint SettingsHash(Runtime runtime)
    {
        var hash = 2166136261u;
        foreach (var (key, value) in runtime.Settings.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            foreach (var b in Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{key}={value};")))
            {
                hash = (hash ^ b) * 16777619u;
            }
        }
        return hash;
    }
}
