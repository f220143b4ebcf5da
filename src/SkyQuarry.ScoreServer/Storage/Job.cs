namespace SkyQuarry.ScoreServer.Storage;

/// <summary>A submission claimed for verification.</summary>
/// <param name="Attempts">Claims of it so far, this one included.</param>
/// <param name="Token">This claim's own mark: a result is written only while the job still carries it.</param>
internal sealed record Job(long Seq, string Id, byte[] Replay, int Attempts, string Token);
