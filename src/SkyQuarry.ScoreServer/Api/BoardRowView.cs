using System.Globalization;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Api;

/// <param name="At">When the game was verified, in UTC to the second.</param>
internal sealed record BoardRowView(int Rank, string Player, int Score, int Birds, string Submission, string At)
{
    public static BoardRowView Of(BoardRow r) => new(r.Rank, r.Player, r.Score, r.Birds, r.Submission,
        r.At.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
}
