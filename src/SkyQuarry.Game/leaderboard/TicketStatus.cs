namespace SkyQuarry.Game.Leaderboard;

/// <summary>What the server says of one submitted game: queued, verifying, verified (with what the replay
/// produced and where it ranks) or refused (with why).</summary>
public sealed record TicketStatus(
    string Ticket,
    string Status,
    string? Reason,
    int? Score,
    int? Lives,
    int? Birds,
    string? Digest,
    DateOnly? Daily,
    bool Counted,
    int? Rank,
    int? AllTimeRank)
{
    public bool IsFinal => Status is "verified" or "refused";
}
