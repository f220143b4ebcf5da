/*
 * One ranked line of a board; StandingsAsync numbers them from 1.
 */
namespace SkyQuarry.ScoreServer.Storage;

internal sealed record BoardRow(int Rank, string Player, int Score, int Birds, string Submission, DateTimeOffset At);
