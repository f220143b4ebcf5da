/*
 * Gathers the score, lives and game-over flag from GameUI, the best score from the settings and
 * the counts from the shooter's tally; whatever is absent counts as 0.
 */
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop;

/// <summary>One line that sums up how an unattended run ended; the same seed gives the same line.</summary>
internal static class RunDigest
{
    public static string Of(Runtime runtime, int seed, int frames, double seconds, ShooterPlan? shooter)
    {
        var ui = GameUI.instance;
        var spawner = runtime.FindObjectOfType<BirdSpawn>();
        var tally = shooter?.Tally;
        // Birds counted in the tally and those of the spawner now present are added together.
        var birds = (tally?.BirdsSpawned ?? 0) + (spawner?.birdsCreated ?? 0);
        // The invariant culture keeps the clock's decimal point the same on every machine.
        return string.Create(CultureInfo.InvariantCulture,
            $"digest seed={seed} frames={frames} clock={seconds:0.000} games={tally?.Games ?? 0} score={ui?.score ?? 0} lives={ui?.totalLifes ?? 0} over={(ui?.gameOver ?? false ? 1 : 0)} best={runtime.Settings.GetInt("HS")} birds={birds} shots={tally?.Shots ?? 0} settings={GameDigest.SettingsHash(runtime):x8}");
    }
}
