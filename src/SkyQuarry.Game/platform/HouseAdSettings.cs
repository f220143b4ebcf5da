namespace SkyQuarry.Game.Platform;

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
