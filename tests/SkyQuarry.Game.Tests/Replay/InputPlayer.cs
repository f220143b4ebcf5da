using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Services;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Replay;

/// <summary>
/// A player that plays only through input, as a person at the window does: taps, keys, mouse-look motion and
/// the left button. Between frames it reads the game to decide, and changes nothing but what it feeds in, so
/// that the game it plays is exactly what a recording of its input plays back.
/// </summary>
internal sealed class InputPlayer : IDisposable
{
    private readonly List<GameObject> birds = [];

    public InputPlayer(int seed = 4242, Func<Harness, string>? replayFolder = null)
    {
        H = new Harness(GameScreens.Register, seed: seed, network: NetworkMode.ForceOnline);
        Recorder = GameRecorder.Attach(H.Runtime, replayFolder?.Invoke(H));
    }

    public Harness H { get; }

    public GameRecorder Recorder { get; }

    public static GameUI UI => GameUI.instance ?? throw new InvalidOperationException("No play state.");

    /// <summary>From launch through the launch advertisement and the menu to the first frames of play.</summary>
    public InputPlayer ToPlay(params (string Key, int Value)[] settings)
    {
        foreach (var (key, value) in settings) H.Runtime.Settings.SetInt(key, value);
        H.LoadScreen(GameScreens.StartScreen).Frames(1);
        H.Until(() => H.CanTap("AdCloseButton") || H.CanTap("PlayButton"), 2000, "the launch advertisement or the menu");
        if (H.CanTap("AdCloseButton")) H.Tap("AdCloseButton");
        H.Until(() => H.CanTap("PlayButton"), 2000, "the menu's Play");
        H.Seconds(StartScreen.ButtonsInPlace);
        H.Tap("PlayButton");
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

    /// <summary>Shoots at ordinary birds until one is killed.</summary>
    public InputPlayer Kill(int attempts = 12)
    {
        var score = UI.score;
        for (var i = 0; i < attempts && UI.score == score; i++)
        {
            if (!ShootAt()) break;
            H.Until(() => !(GameManager.instance?.actionCamera?.InAction ?? false), 2000, "the action camera to hand back");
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
