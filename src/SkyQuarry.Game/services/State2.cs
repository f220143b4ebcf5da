namespace SkyQuarry.Game.Services;

/// <summary>The interval between later local notifications.</summary>
public enum State2
{
    oneDay = 0,
    oneMinute = 1,
    fiveMinute = 2,
}
