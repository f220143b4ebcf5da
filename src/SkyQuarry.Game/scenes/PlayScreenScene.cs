using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The play screen: the landscape, the player's view over it, the bullet-time camera, the play state and
/// manager, the bird spawner with its templates and spawn points, and the interface, wired together.
/// </summary>
internal static class PlayScreenScene
{
    /// <summary>Right-side spawn points: close enough that a bird is in view within about a second and a
    /// half and crosses it in five to nine seconds. The last point is never drawn by the spawner.</summary>
    public static readonly Vector3[] RightSpawnPoints =
    [
        new(96f, 19f, 60f),
        new(118f, 27f, 82f),
        new(136f, 15f, 100f),
        new(108f, 33f, 72f),
        new(150f, 23f, 112f),
    ];

    public static readonly Vector3[] LeftSpawnPoints =
    [
        new(-97f, 21f, 62f),
        new(-120f, 29f, 84f),
        new(-134f, 16f, 98f),
        new(-110f, 34f, 74f),
        new(-152f, 25f, 114f),
    ];

    public static void Build(Runtime rt)
    {
        LandscapeScene.Build(rt);
        var rig = PlayerRigScene.Build(rt);
        var actionCamera = ShotScene.ActionCamera(rt, rig.Player.Transform.Position);
        var ui = PlayInterfaceScene.Build(rt);
        PromoPopupScene.Build(rt);
        PlayerRigScene.Connect(rig, ui);
        rig.Gun.Bullets = ShotScene.Bullet();

        var controller = rt.CreateObject("GameController");
        var gameUI = controller.AddComponent<GameUI>();
        gameUI.scoreText = ui.ScoreText;
        gameUI.scoreDisplay = ui.FinalScoreText;
        gameUI.highScoreText = ui.HighScoreText;
        gameUI.newBestText = ui.NewBestText;
        gameUI.submissionStatus = ui.SubmissionStatus;
        gameUI.lifeImages = ui.LifeImages;
        gameUI.shootText = ui.ShootText;
        gameUI.shootSuccessText = [.. PlayInterfaceScene.HitMessages];
        gameUI.shootFailText = [.. PlayInterfaceScene.MissMessages];
        gameUI.gun = rig.Rifle;
        gameUI.HideGunview = rig.GunView;
        gameUI.zoomUIScreen = ui.ZoomUIScreen;
        gameUI.pausebutton = ui.PauseButton.GameObject;
        gameUI.ScoreShow = ui.ScoreShow;
        gameUI.zoombutton = ui.ZoomButton.GameObject;
        gameUI.firebutton = ui.FireButton.GameObject;
        gameUI.gameOverPanel = ui.GameOverPanel;

        var manager = controller.AddComponent<GameManager>();
        manager.pausePanel = ui.PausePanel;
        manager.ErrorPopUP = ui.ErrorPopUp;
        manager.actionCamera = actionCamera;
        manager.blood = ui.Blood;
        var sound = ShotScene.Sound(rt, GameSounds.BirdDeath, GameSounds.Click);
        // The listed volumes follow the switch; the switch itself silences the whole runtime, impacts and cases included.
        if (rig.Gun.GetComponent<Engine.Audio.AudioSource>() is { } rifleSound) sound.gameAudioSources.Add(rifleSound);

        On(sound, ui.PauseButton, manager.pauseButtonClicked);
        On(sound, ui.ResumeButton, manager.resumeButtonĆlicked);
        On(sound, ui.RestartButton, manager.restartButtonClicked);
        On(sound, ui.PauseHomeButton, manager.homeButtonClicked);
        On(sound, ui.ReplayButton, gameUI.replayButtonClick);
        On(sound, ui.GameOverHomeButton, gameUI.homeButtonClick);

        var spawner = rt.CreateObject("BirdSpawner").AddComponent<BirdSpawn>();
        spawner.birds = BirdTemplates.Create(rt.RenderSettings, ShotScene.Feathers(), [.. GameSounds.Impacts]);
        spawner.creatingPositions = [.. RightSpawnPoints];
        spawner.leftCreatePosition = [.. LeftSpawnPoints];
        GroundTargetsScene.Build(rt, ui.ScoreShow.Transform.Parent!.GameObject);

        AdsScene.PlayScreen(rt);
        NotifyScene.Probe(rt);
    }

    /// <summary>The button clicks, as the menu's do, before it acts.</summary>
    private static void On(SoundManager sound, Button button, Action action)
    {
        button.OnClick.AddListener(sound.makebuttonClickSound);
        button.OnClick.AddListener(action);
    }
}
