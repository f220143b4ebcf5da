using SkyQuarry.Engine;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Desktop;

/// <summary>Puts a scripted player on every play screen of an unattended run and keeps its tally across them.</summary>
internal sealed class ShooterPlan(float interval)
{
    private int seenLoads = -1;

    public ShooterTally Tally { get; } = new();

    /// <summary>Called before every frame: a play screen that has just loaded gets its player.</summary>
    public void Attend(Runtime runtime)
    {
        var loads = runtime.Screens.LoadCount;
        if (loads == seenLoads || GameUI.instance == null) return;
        seenLoads = loads;
        var shooter = runtime.CreateObject("ScriptedShooter").AddComponent<ScriptedShooter>();
        shooter.Interval = interval;
        shooter.tally = Tally;
    }
}
