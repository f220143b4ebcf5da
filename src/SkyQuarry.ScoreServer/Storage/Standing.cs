namespace SkyQuarry.ScoreServer.Storage;

/// <summary>A board's row with whose it is.</summary>
internal sealed record Standing(string PlayerKey, BoardRow Row);
