namespace SkyQuarry.Game.Leaderboard;

/// <summary>The server's answer to a submitted game: the ticket to ask about it by.</summary>
public sealed record Receipt(string Ticket, string Status);
