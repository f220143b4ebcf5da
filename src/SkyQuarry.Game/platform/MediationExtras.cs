namespace SkyQuarry.Game.Platform;

/// <summary>Options for one mediated network, named by <see cref="Network"/>.</summary>
public abstract record MediationExtras(string Network);
