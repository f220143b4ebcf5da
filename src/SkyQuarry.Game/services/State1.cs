namespace SkyQuarry.Game.Services;

/// <summary>The delay before the first local notification.</summary>
public enum State1
{
    thirtyMinutes = 0,
    twoMinute = 1,
    fiveMinute = 2,
}
