namespace SkyQuarry.Game.Platform;

/// <summary>One load an advertisement was asked for: its format ("interstitial" or "rewarded"), its ad-unit
/// identifier and the request's options.</summary>
public readonly record struct AdLoadRecord(string Format, string AdUnitId, AdRequest Request);
