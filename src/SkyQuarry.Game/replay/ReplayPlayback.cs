using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// Plays a recorded game back: a fresh runtime is given the recorded game's starting state and environment,
/// the play screen is built as it was, and each <see cref="Step"/> feeds one recorded frame's clock and input
/// and runs the frame. The game then plays as it was played, and ends with the recorded game's digest. The
/// game's managers live in statics, so one playback runs at a time, and never beside a live game in the process.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly FramePlayer player;
    private readonly string? ownData;
    private readonly double startClock;
    private bool built;

    public ReplayPlayback(ReplayFile file, ReplayPlaybackOptions? options = null)
    {
        options ??= new ReplayPlaybackOptions();
        File = file;
        var start = file.Start;
        var data = options.DataPath;
        if (data == null)
        {
            data = ownData = Path.Combine(Path.GetTempPath(), $"skyquarry-replay-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
        }
        // The managers' statics would still name another runtime's (a test's, a recording's); the replay's game
        // sets its own, as a fresh process starts with none.
        StaticBehaviourFields.Clear();
        var clock = new ReplayClock { Now = start.Time.RealTime };
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            Audio = options.Audio,
            DataPath = data,
            Network = NetworkMode.ForceOffline,
            ScreenWidth = start.ScreenWidth,
            ScreenHeight = start.ScreenHeight,
            Seed = start.Seed,
            LogToConsole = options.LogToConsole,
        });
        Runtime.Services.Set(file.Environment.ReleaseSettings());
        options.Services?.Invoke(Runtime);
        // What the game's registration sets up besides the screens (the interface size the panels follow) holds in
        // a replay too. Only the recorded game is played: leaving it builds nothing, and a replay of it does not
        // build it twice.
        GameScreens.Register(Runtime);
        Runtime.Screens.Register(GameScreens.StartScreen, static _ => { });
        Runtime.Screens.Register(GameScreens.PlayScreen, rt =>
        {
            if (built) return;
            built = true;
            PlayScreenScene.Build(rt);
        });
        Runtime.Screens.Leaving += OnLeaving;

        // A daily game plays back as one (the streams' states come from the file all the same).
        if (file.Daily is DateOnly day) DailyChallenge.Of(Runtime).Begin(day);
        file.Environment.Prepare(Runtime);
        player = new FramePlayer(Runtime, clock, start, file.Frames, file.FrameCount) { MaxSeconds = ReplayFile.MaxSeconds };
        player.Restore();
        file.Environment.Restore(Runtime);
        startClock = start.Time.RealTime;
        Runtime.Screens.LoadNow(GameScreens.PlayScreen);
    }

    public ReplayFile File { get; }

    public Runtime Runtime { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame => player.Played;

    public int FrameCount => player.FrameCount;

    public bool Finished => player.Finished;

    /// <summary>The game's digest once every frame has been played.</summary>
    public string? Digest { get; private set; }

    /// <summary>True once finished with the recorded game's digest.</summary>
    public bool Matches => Digest != null && Digest == File.RecordedDigest;

    /// <summary>The game recorded has gone on: <paramref name="frames"/> holds the records of all its
    /// <paramref name="frameCount"/> frames so far, those played included. A playback that follows a game being
    /// played is given its frames as they come.</summary>
    public void Extend(ReadOnlyMemory<byte> frames, int frameCount)
    {
        if (frameCount > ReplayFile.MaxFrames) throw new ReplayRefusedException($"The game has gone on past the {ReplayFile.MaxFrames} frames a replay holds.");
        player.Extend(frames, frameCount);
    }

    /// <summary>Plays the next recorded frame; <paramref name="render"/> draws it. A damaged frame record throws
    /// <see cref="ReplayRefusedException"/>.</summary>
    public void Step(Action<Runtime>? render = null)
    {
        try
        {
            player.FeedNext();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayRefusedException($"The replay is damaged at frame {player.Played}: {e.Message}", e);
        }
        Runtime.Frame(render);
        if (player.Finished) Digest ??= GameDigest.Of(Runtime, player.Played, Runtime.Time.RealTime - startClock);
    }

    /// <summary>Plays every frame left, without drawing, and gives the digest.</summary>
    public string PlayToEnd()
    {
        while (!Finished) Step();
        return Digest!;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownData == null) return;
        try
        {
            Directory.Delete(ownData, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind costs nothing the system does not clear.
        }
    }

    /// <summary>The recorded game ended by leaving the screen in its last frame: its digest was taken there, before the screen went.</summary>
    private void OnLeaving(int screen)
    {
        if (screen == GameScreens.PlayScreen && player.Finished) Digest ??= GameDigest.Of(Runtime, player.Played, Runtime.Time.RealTime - startClock);
    }
}
