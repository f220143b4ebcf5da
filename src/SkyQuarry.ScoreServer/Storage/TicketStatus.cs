/*
 * Constant lower-case words for a submission's state: waiting, being played back, accepted or
 * turned down.
 */
namespace SkyQuarry.ScoreServer.Storage;

internal static class TicketStatus
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Verified = "verified";
    public const string Refused = "refused";
}
