namespace SkyQuarry.ScoreServer.Api;

/// <param name="Rules">The rules hash replays must have been recorded with to be verified here.</param>
internal sealed record Health(string Status, string Rules);
