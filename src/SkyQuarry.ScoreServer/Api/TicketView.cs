/*
 * Flattens a stored ticket into the JSON that GET /v1/tickets/{ticket} returns, with Daily written
 * as a board's day is, or null.
 */
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Api;

internal sealed record TicketView(string Ticket, string Status, string? Reason, int? Score, int? Lives, int? Birds, string? Digest, string? Daily, bool Counted, int? Rank, int? AllTimeRank)
{
    public static TicketView Of(Ticket t) => new(t.Id, t.Status, t.Reason, t.Score, t.Lives, t.Birds, t.Digest,
        t.Daily is DateOnly d ? SqlScoreStore.FormatDay(d) : null, t.Counted, t.Rank, t.AllTimeRank);
}
