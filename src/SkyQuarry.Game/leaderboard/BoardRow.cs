namespace SkyQuarry.Game.Leaderboard;

/// <summary>One row of a board: a player's verified game and where it ranks.</summary>
public sealed record BoardRow(int Rank, string Player, int Score, int Birds, string Submission, DateTimeOffset At);
