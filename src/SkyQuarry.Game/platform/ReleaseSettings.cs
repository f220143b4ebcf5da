namespace SkyQuarry.Game.Platform;

/// <summary>
/// Addresses and identifiers fixed for a release. The desktop host, with a window or without, reads them from
/// <c>releasesettings.json</c> beside the game, then <c>SKYQUARRY_</c> environment variables, then the command
/// line's <c>--set</c> (later sources win); tests use these defaults unless they set their own.
/// </summary>
public sealed class ReleaseSettings : IReleaseSettingsGroup
{
    public PromotionSettings Promotion { get; set; } = new();

    public AdSettings Ads { get; set; } = new();

    public PackageSettings Packages { get; set; } = new();

    public SocialSettings Social { get; set; } = new();

    public ConnectivitySettings Connectivity { get; set; } = new();

    public ReplaySettings Replays { get; set; } = new();

    public ClipSettings Clips { get; set; } = new();

    public LeaderboardSettings Leaderboard { get; set; } = new();
}
