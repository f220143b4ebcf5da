namespace SkyQuarry.Game.Platform;

/// <summary>Kill-cam clips of the last kill, saved from the game-over panel and with F9.</summary>
public sealed class ClipSettings : IReleaseSettingsGroup
{
    /// <summary>The game-over panel offers "Save kill-cam" and F9 saves one, where the host can make clips.</summary>
    public bool Enabled { get; set; } = true;
}
