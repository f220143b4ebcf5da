namespace SkyQuarry.Game.Platform;

/// <summary>Advertisement identifiers, and how the desktop's house advertisements behave.</summary>
public sealed class AdSettings : IReleaseSettingsGroup
{
    public string ApplicationId { get; set; } = "ca-app-pub-3940256099942544~3347511713";

    public string LaunchInterstitialId { get; set; } = "ca-app-pub-3940256099942544/1033173712";

    public string GameOverInterstitialId { get; set; } = "ca-app-pub-3940256099942544/8691691433";

    public string RewardedVideoId { get; set; } = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>The Vungle placements the rewarded video is mediated with: exactly one.</summary>
    public string[] VunglePlacements { get; set; } = ["REWARDED-4461053"];

    public HouseAdSettings House { get; set; } = new();
}
