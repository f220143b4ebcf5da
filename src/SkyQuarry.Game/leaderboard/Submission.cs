namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// A game waiting to be verified, as its file in the data folder holds it: the key that makes a resend the same
/// submission, the replay until the server has taken it, then the ticket to ask about it by.
/// </summary>
public sealed record Submission(string Key, DateOnly? Daily, byte[]? Replay, string? Ticket, DateTimeOffset Made);
