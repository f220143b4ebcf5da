using System.Text.Json.Serialization;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>A board as the server gives it ("daily" with its day, or "alltime"): its top rows and the asking
/// player's own row, wherever it ranks.</summary>
public sealed record Board([property: JsonPropertyName("board")] string Kind, DateOnly? Day, IReadOnlyList<BoardRow> Rows, BoardRow? You);
