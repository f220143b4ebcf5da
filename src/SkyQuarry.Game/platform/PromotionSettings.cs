namespace SkyQuarry.Game.Platform;

/// <summary>The cross-promotion server.</summary>
public sealed class PromotionSettings : IReleaseSettingsGroup
{
    /// <summary>Base URL, without a trailing slash; the game adds the paths it asks for.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1:5087";
}
