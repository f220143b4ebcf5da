namespace SkyQuarry.Game.Platform;

/// <summary>Recording the games played on the play screen, for playing them back.</summary>
public sealed class ReplaySettings : IReleaseSettingsGroup
{
    /// <summary>Every game is recorded into the data folder's <c>replays/</c>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many recorded games are kept; older ones are removed.</summary>
    public int Keep { get; set; } = 20;
}
