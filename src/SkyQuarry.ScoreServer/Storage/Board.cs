namespace SkyQuarry.ScoreServer.Storage;

/// <param name="You">The asked-for player's row, ranked among all, when the player has one.</param>
internal sealed record Board(IReadOnlyList<BoardRow> Rows, BoardRow? You);
