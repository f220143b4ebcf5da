/*
 * Turns a stored board into the JSON shape clients get; Day stays null for the all-time board,
 * which has none.
 */
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Api;

internal sealed record BoardView(string Board, string? Day, IReadOnlyList<BoardRowView> Rows, BoardRowView? You)
{
    public static BoardView Of(string board, DateOnly? day, Board b) => new(board, day is DateOnly d ? SqlScoreStore.FormatDay(d) : null,
        [.. b.Rows.Select(BoardRowView.Of)], b.You is { } you ? BoardRowView.Of(you) : null);
}
