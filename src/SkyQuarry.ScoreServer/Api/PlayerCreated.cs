namespace SkyQuarry.ScoreServer.Api;

/// <param name="Secret">Shown this once; the server keeps only its hash.</param>
internal sealed record PlayerCreated(string Name, string Secret);
