using System.Numerics;
using System.Runtime.CompilerServices;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Engine.Testing;

/// <summary>
/// Drives the runtime without a window: a fresh runtime on a manual clock, a silent audio backend and
/// a data folder of its own; creating a harness clears the behaviours' static fields (the managers'
/// <c>instance</c>) first. Build or load a screen, feed touches, keys and taps, advance by frames or by
/// seconds of real time, and read objects back. Exceptions thrown by behaviours fail the step that ran them.
/// </summary>
public sealed class Harness : IDisposable
{
    /// <summary>Where the harness's real clock starts. Not 0: a game is never started at the machine's first
    /// moment, and rules that wait on real time since the runtime's clock began (the action camera's timeouts)
    /// must already be running in tests as they are in the window.</summary>
    public const double StartSeconds = 1000;

    private readonly ManualClock clock = new(StartSeconds);
    private readonly bool ownsDataPath;

    /// <param name="registerScreens">Registers the screens the test may load (the game's own registration).</param>
    public Harness(Action<Runtime>? registerScreens = null, int seed = 12345, string? dataPath = null, NetworkMode network = NetworkMode.ForceOffline)
    {
        ownsDataPath = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "skyquarry-test-" + Guid.NewGuid().ToString("N"));
        Audio = new SilentAudioBackend();
        StaticBehaviourFields.Clear();
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            Audio = Audio,
            DataPath = DataPath,
            Seed = seed,
            Network = network,
            LogToConsole = false,
        });
        registerScreens?.Invoke(Runtime);
    }

    public Runtime Runtime { get; }

    public SilentAudioBackend Audio { get; }

    public string DataPath { get; }

    /// <summary>Real seconds each frame lasts; 1/60 unless a test changes it.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public GameTime Time => Runtime.Time;

    // ----- Building -----

    /// <summary>Loads a registered screen at once, replacing the current one.</summary>
    public Harness LoadScreen(int index)
    {
        Runtime.Screens.LoadNow(index);
        return this;
    }

    /// <summary>Builds objects as a screen would: their creation callbacks run when the builder returns.</summary>
    public T Build<T>(Func<Runtime, T> build)
    {
        T result = default!;
        Runtime.Build(() => result = build(Runtime));
        return result;
    }

    // ----- Time -----

    /// <summary>Runs <paramref name="count"/> frames of <see cref="FrameTime"/> real seconds each.</summary>
    public Harness Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Step(FrameTime);
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed (the last one may be shorter).</summary>
    public Harness Seconds(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(FrameTime, left);
            Step(dt);
            left -= dt;
        }
        return this;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>
    /// with <paramref name="description"/>, which is the condition's own source text unless the test names it.</summary>
    public Harness Until(Func<bool> condition, int maxFrames = 10_000, [CallerArgumentExpression(nameof(condition))] string description = "")
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            Step(FrameTime);
        }
        if (condition()) return this;
        throw new TimeoutException($"Still waiting after {maxFrames} frames for: {description}");
    }

    /// <summary>One frame of <paramref name="realSeconds"/> real time.</summary>
    public Harness Step(double realSeconds)
    {
        clock.Advance(realSeconds);
        Runtime.Frame();
        var errors = Runtime.TakeExceptions();
        if (errors.Count == 1) throw new InvalidOperationException("A behaviour threw during the frame.", errors[0]);
        if (errors.Count > 1) throw new AggregateException("Behaviours threw during the frame.", errors);
        return this;
    }

    // ----- Input -----

    /// <summary>A touch in the next frame, at a position in pixels with the origin at the bottom left.</summary>
    public Harness Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 delta = default)
    {
        Runtime.Input.FeedTouch(new Touch(fingerId, position, delta, phase));
        return this;
    }

    /// <summary>A finger that goes down, moves by <paramref name="delta"/> in <paramref name="steps"/> frames and lifts.</summary>
    public Harness Drag(Vector2 from, Vector2 delta, int steps = 10, int fingerId = 0)
    {
        Touch(fingerId, from, TouchPhase.Began).Frames(1);
        var last = from;
        for (var i = 1; i <= steps; i++)
        {
            var p = from + (delta * (i / (float)steps));
            Touch(fingerId, p, TouchPhase.Moved, p - last).Frames(1);
            last = p;
        }
        return Touch(fingerId, last, TouchPhase.Ended).Frames(1);
    }

    /// <summary>Taps the named button as a finger would: down on its centre in one frame, up in the next.
    /// Fails when the button is hidden, disabled or covered by another widget.</summary>
    public Harness Tap(string buttonName)
    {
        var button = FindButton(buttonName);
        var center = button.GameObject.Rect.ScreenRect.Center;
        var hit = Runtime.Ui.ButtonAt(center);
        if (hit != button)
        {
            throw new InvalidOperationException($"Button '{buttonName}' cannot be tapped: {(hit == null ? "nothing" : $"'{hit.Name}'")} takes a tap at its centre.");
        }
        var p = new Vector2(center.X, Runtime.Screen.Height - center.Y);
        Touch(99, p, TouchPhase.Began).Frames(1);
        return Touch(99, p, TouchPhase.Ended).Frames(1);
    }

    /// <summary>True when a tap on the named button would reach it now.</summary>
    public bool CanTap(string buttonName)
    {
        var button = Runtime.FindIncludingInactive(buttonName)?.GetComponent<Button>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        return Runtime.Ui.ButtonAt(button.GameObject.Rect.ScreenRect.Center) == button;
    }

    /// <summary>A key that goes down in the next frame.</summary>
    public Harness KeyDown(Key key)
    {
        Runtime.Input.FeedKeyTap(key);
        return this;
    }

    public Harness SetFocus(bool hasFocus)
    {
        Runtime.SetFocus(hasFocus);
        return this;
    }

    public Harness SetPaused(bool paused)
    {
        Runtime.SetPaused(paused);
        return this;
    }

    // ----- Reading back -----

    /// <summary>The live object of that name, active or not; fails when there is none.</summary>
    public GameObject Find(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public GameObject? TryFind(string name) => Runtime.FindIncludingInactive(name);

    /// <summary>Every live object with this tag, active or not.</summary>
    public List<GameObject> FindWithTag(string tag) => Runtime.FindGameObjectsWithTag(tag, includeInactive: true);

    /// <summary>Every live behaviour of type <typeparamref name="T"/>, active or not.</summary>
    public List<T> FindAll<T>() where T : class => Runtime.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>The one behaviour of type <typeparamref name="T"/>; fails when there is none or more than one.</summary>
    public T Get<T>() where T : class
    {
        var all = FindAll<T>();
        return all.Count == 1 ? all[0] : throw new InvalidOperationException($"Expected one {typeof(T).Name}, found {all.Count}.");
    }

    public Button FindButton(string name) =>
        Find(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' has no button.");

    private readonly List<(LogLevel Level, string Message)> logLines = [];

    /// <summary>Every log line asked for since <see cref="CaptureLog"/>, also those the log switch silences: a
    /// copy taken now, since workers (web requests, services) add lines from their own threads.</summary>
    public List<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (logLines) return [.. logLines];
        }
    }

    /// <summary>The messages of the captured lines of one level, in order.</summary>
    public List<string> LogMessages(LogLevel level)
    {
        lock (logLines) return [.. logLines.Where(l => l.Level == level).Select(l => l.Message)];
    }

    public Harness CaptureLog()
    {
        Runtime.Log.AddListenerIncludingSilenced((level, message) => { lock (logLines) logLines.Add((level, message)); });
        return this;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDataPath)
        {
            try
            {
                Directory.Delete(DataPath, true);
            }
            catch (DirectoryNotFoundException)
            {
                // Nothing was written.
            }
            catch (IOException)
            {
                // A worker of a service wrote its last file as the folder went: only a temporary folder stays.
            }
        }
    }
}
