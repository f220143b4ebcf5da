namespace SkyQuarry.Game.Ads;

/// <summary>Where the launch interstitial stands; only <see cref="Pause"/> changes what happens next.</summary>
public enum AdRequestStatus
{
    /// <summary>Requested, not yet shown.</summary>
    Request = 0,

    /// <summary>The application was paused since the request (or since the show).</summary>
    Pause = 1,

    /// <summary>The interstitial was shown.</summary>
    Success = 2,

    /// <summary>The load failed.</summary>
    Failed = 3,
}
