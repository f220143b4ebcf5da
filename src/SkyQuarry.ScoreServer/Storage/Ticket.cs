namespace SkyQuarry.ScoreServer.Storage;

/// <summary>How a submission stands. The numbers are the verified game's, null before it is verified.</summary>
/// <param name="Rank">Its place on its day's board, when it is counted there.</param>
/// <param name="AllTimeRank">The player's place on the all-time board, once verified.</param>
internal sealed record Ticket(string Id, string Status, string? Reason, int? Score, int? Lives, int? Birds, string? Digest, DateOnly? Daily, bool Counted, int? Rank, int? AllTimeRank);
