using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>One row of the leaderboard panel: a button over the row's rank, player, score and the birds that flew
/// in its game (the score counts the ones hit).</summary>
public sealed class BoardRowView
{
    public required GameObject Root { get; init; }

    public required Image Background { get; init; }

    public required Text Rank { get; init; }

    public required Text Player { get; init; }

    public required Text Score { get; init; }

    public required Text Birds { get; init; }

    public static readonly Color RowColor = new(0.16f, 0.24f, 0.18f, 0.9f);

    public static readonly Color OwnRowBackground = new(0.42f, 0.34f, 0.1f, 0.95f);

    /// <summary>Shows <paramref name="row"/>, or hides the row when there is none; the player's own row stands out.</summary>
    public void Show(BoardRow? row, bool mine)
    {
        Root.SetActive(row != null);
        if (row == null) return;
        Rank.Value = "#" + row.Rank.ToString(CultureInfo.InvariantCulture);
        Player.Value = mine ? row.Player + "  (you)" : row.Player;
        Score.Value = row.Score.ToString(CultureInfo.InvariantCulture);
        Birds.Value = row.Birds.ToString(CultureInfo.InvariantCulture);
        Background.Color = mine ? OwnRowBackground : RowColor;
        var text = mine ? LeaderboardPanel.OwnRowColor : Color.White;
        Rank.Color = Player.Color = Score.Color = Birds.Color = text;
    }
}
