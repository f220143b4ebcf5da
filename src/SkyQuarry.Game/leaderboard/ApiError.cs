namespace SkyQuarry.Game.Leaderboard;

/// <summary>An error answer's body: a code for the game and a text for the player.</summary>
public sealed record ApiError(string Error, string Message);
