namespace SkyQuarry.ScoreServer.Storage;

/// <param name="Key">The name as compared: lower case, so that names differing only in case are one.</param>
/// <param name="SecretHash">SHA-256 of the player's secret; the secret itself is never kept.</param>
internal sealed record Player(string Key, string Name, byte[] SecretHash);
