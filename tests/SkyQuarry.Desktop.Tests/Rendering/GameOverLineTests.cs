/*
 * Lays out the leaderboard's status texts with the window's own font and text layout, at the size
 * and width SubmissionStatus uses, and fails with the list of those that come out as more than one
 * line.
 */
using SkyQuarry.Game.Leaderboard;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>The game-over panel has room for one line of the leaderboard's verdict: a second line runs over the
/// buttons above it and the other games below.</summary>
[Collection(WindowCollection.Name)]
public class GameOverLineTests(WindowFixture window)
{
    /// <summary>
    /// The four- and five-digit numbers make the formatted text long. The date is given only for a
    /// daily result, and the nullable number only for a counted one.
    /// </summary>
    private static TicketStatus Verified(bool daily, bool counted) =>
        new("t", "verified", null, 99999, 0, 9999, "d", daily ? new DateOnly(2027, 1, 4) : null, counted, counted ? 9999 : null, 99999);

    [WindowFact]
    public void The_verdict_takes_one_line_whatever_the_score_and_ranks()
    {
        string[] lines =
        [
            SubmissionQueue.Verified(Verified(daily: true, counted: true)),
            SubmissionQueue.Verified(Verified(daily: true, counted: false)),
            SubmissionQueue.Verified(Verified(daily: false, counted: false)),
            "Waiting for the score server: it goes when the server answers.",
            "Waiting for your name: choose one on the menu's Leaderboard.",
            "Verifying... (the score server does not answer for now)",
        ];
        var face = window.Renderer.Fonts.Pick(isBold: false, SubmissionStatus.FontSize);
        // LineCount belongs to the text laid out last, so Layout has to run first for the same
        // line.
        var wrapped = lines.Where(line => window.Renderer.Text.Layout(line, face, SubmissionStatus.FontSize, SubmissionStatus.Width) > 0
            && window.Renderer.Text.LineCount > 1);
        Assert.Empty(wrapped);
    }
}
