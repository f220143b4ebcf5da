namespace SkyQuarry.Game.Platform;

/// <summary>A game a rewarded video is asked to feature: its title, store package id and, when it has one, the
/// web address of its promotion clip.</summary>
public sealed record FeaturedGame(string Title, string PackageId, string? VideoUrl);
