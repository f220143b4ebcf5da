namespace SkyQuarry.Game.Platform;

/// <summary>The Vungle network's options: every placement the application uses.</summary>
public sealed record VungleExtras(IReadOnlyList<string> AllPlacements) : MediationExtras("Vungle");
