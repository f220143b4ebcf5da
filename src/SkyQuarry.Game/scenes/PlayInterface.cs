/*
 * Carries the references that PlayInterfaceScene.Build collects while it creates the canvas.
 * Because the properties are required and init-only, a new one must also be set in Build's
 * initializer or the code won't compile, and none can be reassigned later.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Leaderboard;

namespace SkyQuarry.Game.Scenes;

/// <summary>The objects of the play screen's interface that behaviours are wired to.</summary>
internal sealed class PlayInterface
{
    public required GameObject ScoreShow { get; init; }
    public required Text ScoreText { get; init; }
    /// <summary>
    /// Parent of three heart icons, Life0 to Life2, placed left to right 56 units apart.
    /// </summary>
    public required GameObject LifeImages { get; init; }
    public required GameObject ShootText { get; init; }
    public required Button PauseButton { get; init; }
    public required Button ZoomButton { get; init; }
    /// <summary>
    /// Child of ZoomButton's object, as is ZoomOutButton, so deactivating that object hides both.
    /// </summary>
    public required Button ZoomInButton { get; init; }
    public required Button ZoomOutButton { get; init; }
    public required Button FireButton { get; init; }
    public required GameObject ZoomUIScreen { get; init; }
    public required GameObject PausePanel { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button RestartButton { get; init; }
    public required Button PauseHomeButton { get; init; }
    public required GameObject GameOverPanel { get; init; }
    public required Text FinalScoreText { get; init; }
    public required Text HighScoreText { get; init; }
    /// <summary>
    /// Starts inactive inside GameOverPanel, so showing the panel alone doesn't reveal it.
    /// </summary>
    public required GameObject NewBestText { get; init; }
    public required SubmissionStatus SubmissionStatus { get; init; }
    public required Button ReplayButton { get; init; }
    public required Button GameOverHomeButton { get; init; }
    /// <summary>
    /// Its OK button is already wired in Build to hide it.
    /// </summary>
    public required GameObject ErrorPopUp { get; init; }
    public required Animator Blood { get; init; }
}
