namespace SkyQuarry.Game.Platform;

/// <summary>One advertisement put on screen.</summary>
public readonly record struct AdShowRecord(string Format, string AdUnitId, string Game);
