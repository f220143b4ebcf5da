namespace SkyQuarry.ScoreServer.Storage;

/// <summary>What playing a submitted game back found: the game's own score, lives, birds and digest, or why it
/// was refused (<see cref="Refusal"/>, one of <see cref="Refusals"/>).</summary>
internal sealed record Verdict(string? Refusal, int Score = 0, int Lives = 0, int Birds = 0, string? Digest = null, DateOnly? Day = null)
{
    public bool Verified => Refusal == null;

    public static Verdict Refused(string reason) => new(reason);
}
