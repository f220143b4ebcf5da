using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The play screen's interface in 1280x720 canvas units: score and lives at the top left, the shot message
/// at the top, pause at the top right, zoom and fire at the bottom right, the scope overlay under them,
/// and the pause panel, the game-over panel and the error pop-up over everything (hidden).
/// </summary>
internal static class PlayInterfaceScene
{
    /// <summary>
    /// Readonly fixes the reference, not the contents: every reader shares this one array, so a
    /// changed element changes for all of them.
    /// </summary>
    public static readonly string[] HitMessages = ["Clean shot!", "Bird down!", "Right on target!", "Sharp eye!", "One shot, one bird!"];

    public static readonly string[] MissMessages = ["Missed!", "Wide of the mark!", "Too slow!", "Lost in the wind!", "Steady your aim!"];

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so (0, 0) is the top left and
    /// (1, 1) the bottom right. That is why controls on the right or bottom edge take negative
    /// offsets to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 BottomRight = new(1, 1);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static PlayInterface Build(Runtime rt)
    {
        var rounded = UiKit.Rounded;
        var canvasObject = rt.CreateObject("PlayCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.Rect.Stretch();

        // Drawn first, so the controls stay above the scope's black surround.
        var zoomUI = ScopeOverlay(canvasObject);
        // Over the view and the scope, under the controls and panels.
        var blood = ShotScene.BloodOverlay(canvasObject, EffectArt.BloodOverlay);

        var scoreShow = UiKit.Node(canvasObject, "ScoreShow", TopLeft, new Vector2(24, 20), new Vector2(210, 92));
        var scoreBack = scoreShow.AddComponent<Image>();
        scoreBack.Sprite = rounded;
        scoreBack.Color = new Color(0.05f, 0.07f, 0.06f, 0.55f);
        scoreBack.RaycastTarget = false;
        var scoreLabel = UiKit.Label(scoreShow, "ScoreLabel", "SCORE", 20, TopCenter, new Vector2(0, 8), new Vector2(200, 24));
        scoreLabel.Color = UiKit.MutedTextColor;
        var scoreText = UiKit.Label(scoreShow, "ScoreText", "0", 46, TopCenter, new Vector2(0, 32), new Vector2(200, 54));
        scoreText.Bold = true;

        var heart = new Sprite(UiTextures.Heart(), "Heart");
        var lives = UiKit.Node(canvasObject, "LifeImages", TopLeft, new Vector2(28, 124), new Vector2(168, 48));
        for (var i = 0; i < 3; i++)
        {
            var icon = UiKit.Node(lives, $"Life{i}", TopLeft, new Vector2(i * 56, 0), new Vector2(46, 46));
            var image = icon.AddComponent<Image>();
            image.Sprite = heart;
            image.RaycastTarget = false;
        }

        var shootText = UiKit.Label(canvasObject, "ShootText", "", 46, TopCenter, new Vector2(0, 118), new Vector2(760, 64));
        shootText.Bold = true;
        shootText.GameObject.SetActive(false);

        var pause = UiKit.IconButton(canvasObject, "PauseButton", new Sprite(UiTextures.PauseIcon(), "PauseIcon"), TopRight, new Vector2(-24, 20), new Vector2(80, 80));
        var zoom = UiKit.IconButton(canvasObject, "ZoomButton", new Sprite(UiTextures.ZoomIcon(), "ZoomIcon"), BottomRight, new Vector2(-210, -44), new Vector2(124, 124));
        var fire = UiKit.IconButton(canvasObject, "FireButton", new Sprite(UiTextures.FireIcon(), "FireIcon"), BottomRight, new Vector2(-40, -36), new Vector2(150, 150));
        // The zoom steps sit on the zoom button, so they go when it goes.
        var zoomIn = UiKit.IconButton(zoom.GameObject, "ZoomInButton", new Sprite(UiTextures.ZoomStepIcon(plus: true), "ZoomInIcon"), TopLeft, new Vector2(0, -70), new Vector2(58, 58));
        var zoomOut = UiKit.IconButton(zoom.GameObject, "ZoomOutButton", new Sprite(UiTextures.ZoomStepIcon(plus: false), "ZoomOutIcon"), TopRight, new Vector2(0, -70), new Vector2(58, 58));

        var (pausePanel, pauseBox) = UiKit.Modal(canvasObject, "PausePanel", new Vector2(560, 596), rounded);
        UiKit.Label(pauseBox, "PauseTitle", "Paused", 56, TopCenter, new Vector2(0, 30), new Vector2(460, 70)).Bold = true;
        var resume = UiKit.TextButton(pauseBox, "ResumeButton", "Resume", TopCenter, new Vector2(0, 130), new Vector2(320, 76));
        var restart = UiKit.TextButton(pauseBox, "RestartButton", "Restart", TopCenter, new Vector2(0, 226), new Vector2(320, 76));
        var pauseHome = UiKit.TextButton(pauseBox, "PauseHomeButton", "Home", TopCenter, new Vector2(0, 322), new Vector2(320, 76));
        // The two panels of the player's choices share a row.
        var pauseControls = UiKit.TextButton(pauseBox, "PauseControlsButton", "Controls", TopCenter, new Vector2(-82, 418), new Vector2(156, 76), 28);
        var pauseSettings = UiKit.TextButton(pauseBox, "PauseSettingsButton", "Settings", TopCenter, new Vector2(82, 418), new Vector2(156, 76), 28);
        var hint = UiKit.Label(pauseBox, "ControlsHint", "", 19, TopCenter, new Vector2(0, 520), new Vector2(540, 48));
        hint.Color = UiKit.MutedTextColor;
        var pauseHint = hint.GameObject.AddComponent<ControlsHint>();
        pauseHint.TwoLines = true;
        // The drag is how a desktop player aims; a paused player looking for the controls should read it first.
        pauseHint.Prefix = "Drag aim · ";
        pausePanel.SetActive(false);

        // The scores and the two ways on, over the maker's other games.
        var (gameOverPanel, overBox) = UiKit.Modal(canvasObject, "GameOverPanel", new Vector2(700, 640), rounded);
        var overTitle = UiKit.Label(overBox, "GameOverTitle", "Game Over", 60, TopCenter, new Vector2(0, 20), new Vector2(520, 76));
        overTitle.Bold = true;
        overTitle.Color = new Color(1f, 0.84f, 0.35f);
        UiKit.Label(overBox, "FinalScoreLabel", "Score", 28, TopCenter, new Vector2(-120, 104), new Vector2(220, 36));
        var finalScore = UiKit.Label(overBox, "FinalScoreText", "0", 58, TopCenter, new Vector2(-120, 140), new Vector2(220, 70));
        finalScore.Bold = true;
        UiKit.Label(overBox, "HighScoreLabel", "Best", 28, TopCenter, new Vector2(120, 104), new Vector2(220, 36));
        var highScore = UiKit.Label(overBox, "HighScoreText", "0", 58, TopCenter, new Vector2(120, 140), new Vector2(220, 70));
        highScore.Bold = true;
        highScore.Color = new Color(1f, 0.84f, 0.35f);
        var newBest = UiKit.Label(overBox, "NewBestText", "New best!", 24, TopCenter, new Vector2(120, 204), new Vector2(220, 30));
        newBest.Bold = true;
        newBest.Color = new Color(1f, 0.84f, 0.35f);
        newBest.GameObject.SetActive(false);
        // What the score server made of a submitted game, between the buttons and the other games.
        var submission = UiKit.Label(overBox, "SubmissionStatusText", "", SubmissionStatus.FontSize, TopCenter, new Vector2(0, 309),
            new Vector2(SubmissionStatus.Width, 26));
        submission.Color = UiKit.MutedTextColor;
        var submissionStatus = submission.GameObject.AddComponent<SubmissionStatus>();
        submissionStatus.text = submission;
        var replay = UiKit.TextButton(overBox, "ReplayButton", "Replay", TopCenter, new Vector2(-130, 236), new Vector2(240, 72));
        var overHome = UiKit.TextButton(overBox, "GameOverHomeButton", "Home", TopCenter, new Vector2(130, 236), new Vector2(240, 72));
        MoreGamesScene.Strip(gameOverPanel, "gameover", overBox, 336);
        KillCamScene.SaveButton(overBox, replay, overHome);
        gameOverPanel.SetActive(false);

        var (errorPopUp, errorBox) = UiKit.Modal(canvasObject, "ErrorPopUp", new Vector2(560, 280), rounded);
        UiKit.Label(errorBox, "ErrorTitle", "Something went wrong", 38, TopCenter, new Vector2(0, 28), new Vector2(520, 50)).Bold = true;
        UiKit.Label(errorBox, "ErrorMessage", "Please try again in a moment.", 26, TopCenter, new Vector2(0, 90), new Vector2(520, 40));
        var ok = UiKit.TextButton(errorBox, "ErrorOkButton", "OK", TopCenter, new Vector2(0, 170), new Vector2(220, 70));
        UiKit.OnClick(ok, () => errorPopUp.SetActive(false), Click);
        errorPopUp.SetActive(false);

        // Over the pause panel they are opened from.
        var controlsPanel = ControlsScene.Panel(canvasObject, Click);
        UiKit.OnClick(pauseControls, controlsPanel.Open, Click);
        var settingsPanel = SettingsScene.Panel(canvasObject, Click);
        UiKit.OnClick(pauseSettings, settingsPanel.Open, Click);

        return new PlayInterface
        {
            ScoreShow = scoreShow,
            ScoreText = scoreText,
            LifeImages = lives,
            ShootText = shootText.GameObject,
            PauseButton = pause,
            ZoomButton = zoom,
            ZoomInButton = zoomIn,
            ZoomOutButton = zoomOut,
            FireButton = fire,
            ZoomUIScreen = zoomUI,
            PausePanel = pausePanel,
            ResumeButton = resume,
            RestartButton = restart,
            PauseHomeButton = pauseHome,
            GameOverPanel = gameOverPanel,
            FinalScoreText = finalScore,
            HighScoreText = highScore,
            NewBestText = newBest.GameObject,
            SubmissionStatus = submissionStatus,
            ReplayButton = replay,
            GameOverHomeButton = overHome,
            ErrorPopUp = errorPopUp,
            Blood = blood,
        };
    }

    /// <summary>The play screen's click, from its sound manager (made after the interface).</summary>
    private static void Click() => SoundManager.instance?.makebuttonClickSound();

    /// <summary>The scope overlay: a round lens in the middle and black to both sides, whatever the window's shape.</summary>
    private static GameObject ScopeOverlay(GameObject canvas)
    {
        var overlay = canvas.Runtime.CreateObject("ZoomUIScreen", canvas.Transform);
        overlay.Rect.Stretch();
        // The lens is the view through the scope, not a control: it keeps its size.
        overlay.AddComponent<PanelScaler>().Grows = false;
        // The lens is 720 wide, and ScopeSide relies on half of that; change the two together.
        var lens = UiKit.Node(overlay, "ScopeLens", Center, Vector2.Zero, new Vector2(720, 720));
        var ring = lens.AddComponent<Image>();
        ring.Sprite = new Sprite(UiTextures.ScopeRing(), "ScopeRing");
        ring.RaycastTarget = false;
        // From each edge of the screen to the edge of the lens, full height.
        ScopeSide(overlay, "ScopeLeft", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f));
        ScopeSide(overlay, "ScopeRight", new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        // Switching off the root hides the lens and both black sides together.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Stretches one black bar over half of the screen, then shortens it by the lens radius. On a
    /// canvas 1280 wide each half is 640 and each bar 280, so the lens fills 280 to 1000; at 1600
    /// wide the bars grow to 440.
    /// </summary>
    private static void ScopeSide(GameObject overlay, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var side = overlay.Runtime.CreateObject(name, overlay.Transform);
        side.Rect.AnchorMin = anchorMin;
        side.Rect.AnchorMax = anchorMax;
        // The pivot lies on the outer edge of the screen, so the whole cut falls on the inner
        // side. A centred pivot would take 180 from each end and leave a gap at the border.
        side.Rect.Pivot = pivot;
        side.Rect.AnchoredPosition = Vector2.Zero;
        // With stretched anchors the size is added to the anchored span: -360 narrows the bar, and
        // 0 keeps the full height.
        side.Rect.SizeDelta = new Vector2(-360, 0);
        var black = side.AddComponent<Image>();
        black.Color = Color.Black;
        black.RaycastTarget = false;
    }
}
