namespace SkyQuarry.Engine.Replay;

/// <summary>The clock of a replay: it reads whatever the recorded frame's clock read.</summary>
public sealed class ReplayClock : IClock
{
    public double Now { get; set; }
}
