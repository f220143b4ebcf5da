namespace SkyQuarry.Game.Platform;

/// <summary>The score server that verifies submitted games and keeps the boards.</summary>
public sealed class LeaderboardSettings : IReleaseSettingsGroup
{
    /// <summary>Base URL, without a trailing slash; the game adds the versioned paths it asks for.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1:5088";
}
