namespace SkyQuarry.Game.Platform;

/// <summary>See <see cref="HouseAds.CaptureState"/>.</summary>
internal sealed record HouseAdsState(int[] Draws, bool RewardedLoading, bool RewardedLoaded, string RewardedAdUnitId, double? RewardedDueAt, int RewardedFrame);
