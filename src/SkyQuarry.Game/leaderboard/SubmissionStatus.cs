using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Daily;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// The game-over panel's line about the leaderboard: at game over it submits the game when it is a daily one
/// or the player submits every game, then tells, frame by frame, what the server made of it ("Verifying...",
/// then the verified score and rank, or why it was refused). Empty for a game that is not submitted.
/// </summary>
public class SubmissionStatus : Behaviour
{
    /// <summary>The line's size on the panel: one line fits between the buttons and the other games.</summary>
    public const float FontSize = 21f;

    public const float Width = 680f;

    public Text? text;

    private string? key;

    /// <summary>The submitted game's key, once game over submitted it.</summary>
    public string? Key => key;

    /// <summary>Called as the game-over panel opens.</summary>
    public void AtGameOver()
    {
        if (key != null) return;
        var everyGame = Runtime.Settings.GetInt(LeaderboardService.SubmitEveryGameKey) == 1;
        if (DailyChallenge.Of(Runtime).Day == null && !everyGame) return;
        key = LeaderboardService.Of(Runtime).SubmitAtGameOver();
        // Replays can be turned off in the release settings; without one there is nothing to verify.
        Show(key == null ? "Not submitted: this game was not recorded." : "Verifying...");
    }

    protected override void Update()
    {
        if (key == null) return;
        if (LeaderboardService.Of(Runtime).Queue.StateOf(key) is { } state) Show(state.Text);
    }

    private void Show(string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }
}
