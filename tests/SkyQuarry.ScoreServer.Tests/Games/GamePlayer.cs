using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.ScoreServer.Tests.Games;

/// <summary>
/// Plays a real game headlessly through input alone (taps, mouse-look, the left button), as a player at the window
/// does, with the game's recorder on: what it records plays back to the same game. Between frames it reads the
/// game to aim, and changes nothing but what it feeds in.
/// </summary>
internal sealed class GamePlayer : IDisposable
{
    /// <summary>Seconds the menu's buttons take to slide in.</summary>
    private const double ButtonsInPlace = 2.0;

    private readonly List<GameObject> birds = [];

    public GamePlayer(int seed = 4242)
    {
        H = new Harness(GameScreens.Register, seed: seed, network: NetworkMode.ForceOnline);
        // A port nothing listens on: a promotion server on the default port would answer the recording but
        // perhaps not its playback.
        Game.Platform.Locator.Settings(H.Runtime).Promotion.BaseUrl = "http://127.0.0.1:1";
        Recorder = GameRecorder.Attach(H.Runtime);
    }

    public Harness H { get; }

    public GameRecorder Recorder { get; }

    public static GameUI UI => GameUI.instance ?? throw new InvalidOperationException("No play state.");

    /// <summary>Through the launch advertisement and the menu to the first second of play; a daily game of
    /// <paramref name="daily"/> when given.</summary>
    public GamePlayer Play(DateOnly? daily = null)
    {
        H.LoadScreen(GameScreens.StartScreen).Frames(1);
        H.Until(() => H.CanTap("AdCloseButton") || H.CanTap("PlayButton"), 2000, "the launch advertisement or the menu");
        if (H.CanTap("AdCloseButton")) H.Tap("AdCloseButton");
        H.Until(() => H.CanTap("PlayButton"), 2000, "the menu's Play");
        H.Seconds(ButtonsInPlace);
        // A daily game is the Daily button's on a wall clock that shows its day; Play starts an ordinary one.
        if (daily is DateOnly day)
        {
            H.Runtime.Services.Set<TimeProvider>(new DayClock(day));
            H.Tap("DailyButton");
        }
        else H.Tap("PlayButton");
        H.Until(() => GameUI.instance != null && H.Runtime.Screens.Current == GameScreens.PlayScreen, 600, "the play screen");
        H.Seconds(1);
        return this;
    }

    /// <summary>Shoots at birds for <paramref name="seconds"/> of game clock, one shot every few seconds while lives last.</summary>
    public GamePlayer PlayFor(double seconds)
    {
        var end = H.Runtime.Time.RealTime + seconds;
        while (H.Runtime.Time.RealTime < end)
        {
            if (UI.totalLifes > 0 && !UI.gameOver && ShootAt(Math.Min(10, end - H.Runtime.Time.RealTime)))
            {
                H.Until(() => !(GameManager.instance?.actionCamera?.InAction ?? false), 3000, "the action camera to hand back");
                H.Seconds(1.5);
            }
            else
            {
                H.Seconds(Math.Min(1, Math.Max(1.0 / 60, end - H.Runtime.Time.RealTime)));
            }
        }
        return this;
    }

    /// <summary>The whole replay of the game so far, ending with its digest now.</summary>
    public byte[] Replay() => Recorder.CurrentReplay() ?? throw new InvalidOperationException("No game is being recorded.");

    /// <summary>Turns the view onto the nearest bird with the mouse and fires with the left button once on it;
    /// false when none came into reach in time.</summary>
    private bool ShootAt(double withinSeconds)
    {
        if (!H.Get<MouseLook>().mouseLook) H.KeyDown(Key.M).Frames(1);
        var look = H.Get<FPSController>();
        var controls = ControlSettings.Of(H.Runtime);
        var sensitivity = H.Get<MouseLook>().sensitivity * controls.Sensitivity;
        var steady = 0;
        for (var i = 0; i < withinSeconds * 60; i++)
        {
            var manager = GameManager.instance;
            var busy = manager == null || manager.gamePaused || (manager.actionCamera?.InAction ?? false);
            if (!busy && ScriptedShooter.AimError(H.Runtime, look, birds) is Vector2 error)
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

    public void Dispose()
    {
        Recorder.Dispose();
        H.Dispose();
    }
}

/// <summary>A wall clock standing at noon (UTC) of one day.</summary>
file sealed class DayClock(DateOnly day) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
}
