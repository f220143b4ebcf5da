namespace SkyQuarry.ScoreServer.Verification;

/// <summary>A worker died, hung or garbled its answer; the job it had must be given to another.</summary>
internal sealed class WorkerLostException(string message) : Exception(message);
