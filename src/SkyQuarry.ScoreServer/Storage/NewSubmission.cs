/*
 * One game to queue; PlayerKey and IdempotencyKey together identify it.
 */
namespace SkyQuarry.ScoreServer.Storage;

internal sealed record NewSubmission(string PlayerKey, string IdempotencyKey, byte[] Replay, DateTimeOffset At);
