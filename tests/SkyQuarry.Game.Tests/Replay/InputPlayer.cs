using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Services;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Replay;

/// <summary>
/// A player that plays only through input, as a person at the window does: taps, keys, mouse-look motion,
/// drags and the left button. Between frames it reads the game to decide, and changes nothing but what it feeds in, so
/// that the game it plays is exactly what a recording of its input plays back.
/// </summary>
internal sealed class InputPlayer : IDisposable
{
    private readonly List<GameObject> birds = [];

    public InputPlayer(int seed = 4242, Func<Harness, string>? replayFolder = null)
    {
        H = new Harness(GameScreens.Register, seed: seed, network: NetworkMode.ForceOnline);
        // A port nothing listens on: a promotion server on the default port (a game being played on the same
        // machine) would answer the recording but maybe not its playback, and a catalogue that lands writes settings.
        SkyQuarry.Game.Platform.Platform.Settings(H.Runtime).Promotion.BaseUrl = "http://127.0.0.1:1";
        Recorder = GameRecorder.Attach(H.Runtime, replayFolder?.Invoke(H));
    }

    public Harness H { get; }

    public GameRecorder Recorder { get; }

    public static GameUI UI => GameUI.instance ?? throw new InvalidOperationException("No play state.");

    /// <summary>From launch through the launch advertisement and the menu to the first frames of play.</summary>
    public InputPlayer ToPlay(params (string Key, int Value)[] settings) => ToMenu(settings).Tap("PlayButton");

    /// <summary>From launch through the launch advertisement to the menu, its buttons in place.</summary>
    public InputPlayer ToMenu(params (string Key, int Value)[] settings)
    {
        foreach (var (key, value) in settings) H.Runtime.Settings.SetInt(key, value);
        H.LoadScreen(GameScreens.StartScreen).Frames(1);
        H.Until(() => H.CanTap("AdCloseButton") || H.CanTap("PlayButton"), 2000, "the launch advertisement or the menu");
        if (H.CanTap("AdCloseButton")) H.Tap("AdCloseButton");
        H.Until(() => H.CanTap("PlayButton"), 2000, "the menu's Play");
        H.Seconds(StartScreen.ButtonsInPlace);
        return this;
    }

    /// <summary>Taps one of the menu's buttons that start a game, and plays the game's first second.</summary>
    public InputPlayer Tap(string button)
    {
        H.Tap(button);
        H.Until(() => GameUI.instance != null && H.Runtime.Screens.Current == GameScreens.PlayScreen, 600, "the play screen");
        H.Seconds(1);
        return this;
    }

    /// <summary>Mouse-look on (M), as a desktop player turns it on.</summary>
    public InputPlayer MouseLookOn()
    {
        if (H.Get<MouseLook>().mouseLook) return this;
        H.KeyDown(Key.M).Frames(1);
        return this;
    }

    /// <summary>Turns the view onto the nearest bird of the tag with the mouse, and fires with the left button
    /// once it is on it. False when no bird came into reach in time.</summary>
    public bool ShootAt(string tag = "Bird", double withinSeconds = 30)
    {
        MouseLookOn();
        var look = H.Get<FPSController>();
        var controls = ControlSettings.Of(H.Runtime);
        var sensitivity = H.Get<MouseLook>().sensitivity * controls.Sensitivity;
        var steady = 0;
        var frames = (int)(withinSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var manager = GameManager.instance;
            var busy = manager == null || manager.gamePaused || (manager.actionCamera?.InAction ?? false);
            if (!busy && ScriptedShooter.AimError(H.Runtime, look, birds, tag) is Vector2 error)
            {
                var turn = new Vector2(error.X / (look.sensitivityX * look.sensitivityXMult), error.Y / (look.sensitivityY * look.sensitivityYMult)) * 0.25f / sensitivity;
                if (controls.InvertVertical) turn.Y = -turn.Y;
                steady = error.Length() < 0.4f ? steady + 1 : 0;
                if (steady >= 2)
                {
                    H.Runtime.Input.FeedKey(Key.MouseLeft, true);
                    H.Frames(1);
                    H.Runtime.Input.FeedKey(Key.MouseLeft, false);
                    H.Frames(1);
                    return true;
                }
                H.Runtime.Input.FeedPointerDelta(turn);
            }
            H.Frames(1);
        }
        return false;
    }

    /// <summary>Beyond this a bird is past the bullet's launch ray, where a strike counts.</summary>
    public const float LaunchRay = 60f;

    /// <summary>Frames a drag of the left button takes, and frames the player then waits for the view to settle.</summary>
    private const int DragFrames = 8, SettleFrames = 20;

    /// <summary>
    /// Brings the nearest ordinary bird beyond the launch ray under the crosshair by dragging the landscape
    /// with the left button, as a desktop player does without mouse-look: each drag goes from where the bird
    /// will be once the view has settled to the crosshair, at most <paramref name="drags"/> of them, then it
    /// fires with the fire key. It reads where the bird is on the screen and nothing else. The bird fired at,
    /// or null when none came into reach in time.
    /// </summary>
    public GameObject? DragShootAt(int drags = 3, double withinSeconds = 30)
    {
        var camera = H.Get<FPSController>().FPSCamera!;
        var screen = H.Runtime.Screen;
        var crosshair = new Vector2(screen.Width / 2f, screen.Height / 2f);
        GameObject? bird = null;
        for (var i = 0; i < withinSeconds * 60 && (bird = DragTarget(camera, onScreen: true)) == null; i++)
        {
            // With no bird in sight for a second the player turns towards one it saw fly off.
            if (i % 60 == 59 && DragTarget(camera, onScreen: false) is { } away)
            {
                var toward = crosshair - OnScreen(camera, away);
                var most = new Vector2(screen.Width / 3f, screen.Height / 3f);
                H.Drag(crosshair, Vector2.Clamp(toward, -most, most), DragFrames);
            }
            H.Frames(1);
        }
        if (bird == null) return null;
        for (var drag = 0; drag < drags; drag++)
        {
            // Where the bird is going on the screen, from two looks while the view stands still.
            var seen = OnScreen(camera, bird);
            H.Frames(1);
            var now = OnScreen(camera, bird);
            var flight = Vector3.Distance(camera.Transform.Position, bird.Transform.Position) / 790f * 60f;
            if (Vector2.Distance(now + ((now - seen) * flight), crosshair) < 3f) break;
            var then = now + ((now - seen) * (DragFrames + SettleFrames + 2 + flight));
            // A player knows their own drag sensitivity, as they know their mouse.
            var delta = (crosshair - then) / ControlSettings.Of(H.Runtime).DragSensitivity;
            // The drag grabs the landscape where the bird will be, kept clear of the corners' buttons.
            var from = new Vector2(Math.Clamp(then.X, 240, screen.Width - 240), Math.Clamp(then.Y, 160, screen.Height - 160));
            H.Drag(from, delta, DragFrames);
            H.Frames(SettleFrames);
        }
        H.KeyDown(ControlSettings.Of(H.Runtime).KeyOf(ControlAction.Fire)).Frames(1);
        return bird;
    }

    /// <summary>The nearest ordinary bird beyond the launch ray ahead (on the screen, when <paramref name="onScreen"/>),
    /// while play waits for a shot.</summary>
    private GameObject? DragTarget(Camera camera, bool onScreen)
    {
        var manager = GameManager.instance;
        var ui = GameUI.instance;
        if (manager == null || ui == null || manager.gamePaused || ui.gameOver || ui.totalLifes <= 0 || (manager.actionCamera?.InAction ?? false)) return null;
        GameObject? best = null;
        var bestDistance = 260f;
        H.Runtime.FindGameObjectsWithTag("Bird", birds);
        foreach (var o in birds)
        {
            var d = Vector3.Distance(camera.Transform.Position, o.Transform.Position);
            var p = camera.WorldToScreenPoint(o.Transform.Position);
            if (d <= LaunchRay + 5 || d > bestDistance || p.Z <= 0) continue;
            if (onScreen && (p.X < 40 || p.Y < 40 || p.X > camera.PixelWidth - 40 || p.Y > camera.PixelHeight - 40)) continue;
            best = o;
            bestDistance = d;
        }
        return best;
    }

    private static Vector2 OnScreen(Camera camera, GameObject o)
    {
        var p = camera.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Past the lives-out offer and the game over to the next game, as a player taps through them.</summary>
    public InputPlayer NextGame()
    {
        var game = GameUI.instance;
        for (var i = 0; i < 6000 && GameUI.instance == game; i++)
        {
            foreach (var button in (string[])["NoThanks", "AdCloseButton", "ReplayButton"])
            {
                if (!H.CanTap(button)) continue;
                H.Tap(button);
                break;
            }
            H.Frames(1);
        }
        if (GameUI.instance == game) throw new InvalidOperationException("The next game did not start.");
        H.Seconds(1);
        return this;
    }

    /// <summary>Shoots at ordinary birds until one is killed, playing on for <paramref name="after"/> seconds
    /// after each shot's camera hands back.</summary>
    public InputPlayer Kill(int attempts = 12, double after = 1.2)
    {
        var score = UI.score;
        for (var i = 0; i < attempts && UI.score == score; i++)
        {
            if (!ShootAt()) break;
            H.Until(() => !(GameManager.instance?.actionCamera?.InAction ?? false), 2000, "the action camera to hand back");
            H.Seconds(after);
        }
        if (UI.score == score) throw new InvalidOperationException("No bird was killed.");
        return this;
    }

    /// <summary>Drags birds under the crosshair and fires until one is killed.</summary>
    public InputPlayer DragKill(int attempts = 12)
    {
        var score = UI.score;
        for (var i = 0; i < attempts && UI.score == score; i++)
        {
            if (DragShootAt() == null) break;
            H.Frames(2);
            H.Until(() => !(GameManager.instance?.actionCamera?.InAction ?? false), 3000, "the action camera to hand back");
            H.Seconds(1.2);
        }
        if (UI.score == score) throw new InvalidOperationException("No bird was killed.");
        return this;
    }

    /// <summary>Fires with the fire key at the sky, where no bird is, and waits for the rifle's cycle, which counts the miss.</summary>
    public InputPlayer FireAtNothing()
    {
        H.KeyDown(ControlSettings.Of(H.Runtime).KeyOf(ControlAction.Fire)).Frames(1);
        H.Seconds(3);
        return this;
    }

    /// <summary>Leaves the game through the pause panel's Home.</summary>
    public InputPlayer Home()
    {
        H.Tap("PauseButton").Frames(1);
        H.Tap("PauseHomeButton").Frames(2);
        return this;
    }

    /// <summary>The recorded games, written; the recorder is done.</summary>
    public string[] Saved()
    {
        Recorder.Dispose();
        return [.. Directory.GetFiles(Recorder.Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal)];
    }

    public void Dispose()
    {
        Recorder.Dispose();
        H.Dispose();
    }
}
