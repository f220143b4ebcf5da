using SkyQuarry.Desktop.Platform;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop;

/// <summary>
/// The game on its runtime, stepped one frame at a time. The windowed and the headless hosts share it:
/// the window only adds input before a step and drawing inside it.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>The screen a fresh process opens on: the menu, behind its loading canvas.</summary>
    public const int FirstScreen = GameScreens.StartScreen;

    public const int DefaultFrameRate = 60;

    private readonly int? frameLimit;
    private readonly double? secondsLimit;
    private readonly int firstScreen;
    private readonly GameRecorder? recorder;

    /// <param name="loadFirstScreen">False to leave the first screen to <see cref="LoadFirstScreen"/>, for a
    /// host that builds it while it opens its window.</param>
    public GameSession(HostOptions options, IClock clock, IAudioBackend audio, Action<Runtime>? registerScreens = null, int firstScreen = FirstScreen, bool loadFirstScreen = true, bool logToConsole = true)
    {
        this.firstScreen = firstScreen;
        frameLimit = options.Frames;
        secondsLimit = options.Seconds;
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            Audio = audio,
            DataPath = options.DataDir,
            Network = options.Offline ? NetworkMode.ForceOffline : options.Online ? NetworkMode.ForceOnline : NetworkMode.Auto,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Seed = options.Seed,
            LogToConsole = logToConsole,
        });
        // Behaviours read the release settings when they are made, so they are in place before any screen.
        var release = ReleaseSettingsReader.Read(options.Settings, Runtime.Log.Warning);
        Runtime.Services.Set(release);
        DesktopServices.Register(Runtime);
        // A scripted player aims from inside the game, not through input, so its games would not play back.
        if (release.Replays.Enabled && options.ShootEvery == null) recorder = GameRecorder.Attach(Runtime, keep: release.Replays.Keep);
        (registerScreens ?? GameScreens.Register)(Runtime);
        if (loadFirstScreen) LoadFirstScreen();
    }

    /// <summary>Builds the screen the session opens on.</summary>
    public void LoadFirstScreen() => Runtime.Screens.LoadNow(firstScreen);

    public Runtime Runtime { get; }

    public int FramesRun { get; private set; }

    /// <summary>The game asked to quit, or the frame or time limit of the command line is reached.</summary>
    public bool Finished => Runtime.Application.QuitRequested || (frameLimit is int n && FramesRun >= n) || (secondsLimit is double s && Runtime.Time.RealTime >= s);

    /// <summary>The frame about to run is the last one the command line allows.</summary>
    public bool NextIsLastByLimit => frameLimit is int n && FramesRun + 1 >= n;

    /// <summary>Frames a second to aim for: the game's choice, or 60 when it leaves it to the host.</summary>
    public int TargetFrameRate => Runtime.Application.TargetFrameRate > 0 ? Runtime.Application.TargetFrameRate : DefaultFrameRate;

    /// <summary>One frame of the game; <paramref name="render"/> draws it (null draws nothing).</summary>
    public void Step(Action<Runtime>? render)
    {
        Runtime.Frame(render);
        FramesRun++;
        if (recorder != null && recorder.TakeNotice(out var notice)) Tell(notice);
        // Behaviour errors are already in the log; the list only serves tests, so it must not grow here.
        Runtime.TakeExceptions();
    }

    public void Dispose()
    {
        // The game being played is a recording too: it is finished and written before the runtime goes.
        recorder?.Dispose();
        while (recorder != null && recorder.TakeNotice(out var notice)) Console.Error.WriteLine(notice);
        Runtime.Dispose();
    }

    /// <summary>The log may be switched off by the game; a replay that was not saved is said in the window too.</summary>
    private void Tell(string notice)
    {
        Runtime.Log.Warning(notice);
        Console.Error.WriteLine(notice);
        Locator.Toasts(Runtime).ShowLong(notice);
    }
}
