namespace SkyQuarry.Game.Platform;

/// <summary>What a rewarded video pays, as the service reports it.</summary>
public readonly record struct AdReward(string Type, double Amount);
