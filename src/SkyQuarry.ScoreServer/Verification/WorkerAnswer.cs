/*
 * Carries a Verdict between processes as JSON: Of flattens it in the worker, ToVerdict rebuilds it
 * in the server, and both must keep one culture-independent day format, null staying null.
 */
using System.Globalization;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>A worker's answer for one replay, as it crosses the pipe.</summary>
internal sealed record WorkerAnswer(string? Refusal, int Score, int Lives, int Birds, string? Digest, string? Day)
{
    public static WorkerAnswer Of(Verdict v) => new(v.Refusal, v.Score, v.Lives, v.Birds, v.Digest, v.Day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    public Verdict ToVerdict() => new(Refusal, Score, Lives, Birds, Digest,
        Day == null ? null : DateOnly.ParseExact(Day, "yyyy-MM-dd", CultureInfo.InvariantCulture));
}
