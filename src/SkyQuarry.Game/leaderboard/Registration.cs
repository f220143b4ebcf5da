namespace SkyQuarry.Game.Leaderboard;

/// <summary>The name a player asks for, and the server's answer with the secret that proves it later.</summary>
public sealed record Registration(string Name, string? Secret = null);
