/*
 * Answers POST /v1/submissions with 202, naming the ticket to ask about.
 */
namespace SkyQuarry.ScoreServer.Api;

internal sealed record SubmissionAccepted(string Ticket, string Status);
