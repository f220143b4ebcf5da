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

/// <summary>The cross-promotion server.</summary>
public sealed class PromotionSettings : IReleaseSettingsGroup
{
    /// <summary>Base URL, without a trailing slash; the game adds the paths it asks for.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1:5087";
}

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

/// <summary>The desktop's house advertisements: how long a load takes, how often it fills, how they show.</summary>
public sealed class HouseAdSettings : IReleaseSettingsGroup
{
    /// <summary>Real seconds a load takes before it reports.</summary>
    public double LoadSeconds { get; set; } = 0.8;

    /// <summary>Share of loads that fill, 0 to 1; the rest fail with "no fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Every load fails, whatever the fill rate.</summary>
    public bool ForceFailure { get; set; }

    /// <summary>Real seconds before an interstitial's close control appears.</summary>
    public double CloseDelaySeconds { get; set; } = 2.0;

    /// <summary>Real seconds a rewarded video plays before it pays.</summary>
    public double RewardedSeconds { get; set; } = 6.0;
}

/// <summary>The desktop's package query.</summary>
public sealed class PackageSettings : IReleaseSettingsGroup
{
    /// <summary>Package ids that count as installed on this machine.</summary>
    public string[] Installed { get; set; } = [];
}

/// <summary>The maker's social pages, the feedback mail and the store listing the rating opens.</summary>
public sealed class SocialSettings : IReleaseSettingsGroup
{
    /// <summary>Decimal account id for the Twitter app's link.</summary>
    public string TwitterAccountId { get; set; } = "1470583926155284483";

    public string TwitterPage { get; set; } = "https://twitter.com/SkyQuarryGame";

    /// <summary>Decimal page id for the Facebook app's link.</summary>
    public string FacebookPageId { get; set; } = "108214693557102";

    public string FacebookPage { get; set; } = "https://www.facebook.com/SkyQuarryGame";

    public string FeedbackMail { get; set; } = "feedback@skyquarry.games";

    /// <summary>Package id of the store listing that "rate us" opens.</summary>
    public string RatingPackageId { get; set; } = "com.skyquarry.sniper";
}

/// <summary>The connectivity probe.</summary>
public sealed class ConnectivitySettings : IReleaseSettingsGroup
{
    /// <summary>A well-known page that answers quickly; any status from 200 to 298 means online.</summary>
    public string ProbeUrl { get; set; } = "https://www.gstatic.com/generate_204";
}

/// <summary>Recording the games played on the play screen, for playing them back.</summary>
public sealed class ReplaySettings : IReleaseSettingsGroup
{
    /// <summary>Every game is recorded into the data folder's <c>replays/</c>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many recorded games are kept; older ones are removed.</summary>
    public int Keep { get; set; } = 20;
}

/// <summary>Kill-cam clips of the last kill, saved from the game-over panel and with F9.</summary>
public sealed class ClipSettings : IReleaseSettingsGroup
{
    /// <summary>The game-over panel offers "Save kill-cam" and F9 saves one, where the host can make clips.</summary>
    public bool Enabled { get; set; } = true;
}
