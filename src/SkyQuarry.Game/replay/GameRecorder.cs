using System.Collections.Concurrent;
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// Records every game on the play screen, from the moment the screen is built to the moment it is left (or
/// the game closes), and keeps the last games as replay files in a folder of the data folder
/// (<c>game-000001.sqreplay</c>, ...). Files are written on a thread of their own, to a temporary name renamed
/// when complete; a recording that cannot be written (a folder that cannot be made, a full disk) stays in
/// memory and is tried again after the next game and when the game closes, so that none is lost while the
/// game runs. What went wrong is said once for each failure through <see cref="TakeNotice"/>.
/// </summary>
public sealed class GameRecorder : IDisposable
{
    public const string FolderName = "replays";

    private const string Prefix = "game-";

    private readonly Runtime rt;
    private readonly FrameRecorder frames;
    private readonly int keep;
    private readonly Thread writer;
    private readonly BlockingCollection<Finished> queue = new();
    private readonly ConcurrentQueue<string> notices = new();
    private readonly List<Finished> unsaved = [];
    private readonly List<Action<byte[]>> onceFrameEnds = [];
    private ReplayEnvironment? environment;
    private DateOnly? daily;
    private KillCamFinder? kills;
    private ReplayOpening? opening;
    private int killsTold;
    private double startClock;
    private int nextNumber = -1;
    private bool disposed;

    private GameRecorder(Runtime rt, string folder, int keep)
    {
        this.rt = rt;
        this.keep = Math.Max(1, keep);
        Folder = folder;
        frames = new FrameRecorder(rt) { MaxFrames = ReplayFile.MaxFrames, MaxSeconds = ReplayFile.MaxSeconds, MaxBytes = ReplayFile.MaxFrameBytes };
        // Watched as it is played, the game's last kill is known when a clip is asked for, and the clip's
        // renderer need not play the whole replay to find it.
        frames.FramePlayed = frame =>
        {
            OnFramePlayed(frame);
            if (onceFrameEnds.Count > 0) GiveReplays();
        };
        rt.Screens.Building += OnBuilding;
        rt.Screens.Leaving += OnLeaving;
        writer = new Thread(WriteLoop) { Name = "Replay writer", IsBackground = true };
        writer.Start();
    }

    /// <summary>Where the replay files go.</summary>
    public string Folder { get; }

    /// <summary>True while a game on the play screen is being recorded.</summary>
    public bool Recording => frames.Recording;

    /// <summary>Heard on the game's thread when the game on the play screen has played its first recorded frame,
    /// from which on <see cref="Opening"/> is known.</summary>
    public event Action? GameBegan;

    /// <summary>Heard on the game's thread as each kill of the game being recorded is seen, a frame after the
    /// one in which its score rose; <see cref="LatestKill"/> says where it is.</summary>
    public event Action? KillSeen;

    /// <summary>Heard on the game's thread when the game being recorded ends (leaving the screen, closing).</summary>
    public event Action? GameEnded;

    /// <summary>The game being recorded, besides its frames; null before its first frame and off the play screen.</summary>
    public ReplayOpening? Opening => frames.Recording ? opening : null;

    /// <summary>Frames recorded so far in the game being recorded.</summary>
    public int FrameCount => frames.FrameCount;

    /// <summary>Bytes the records of those frames take.</summary>
    public int FrameBytes => frames.FrameBytes;

    /// <summary>The records of the frames from byte <paramref name="offset"/> on, as many as
    /// <paramref name="destination"/> holds; it costs only those bytes.</summary>
    public void CopyFrames(int offset, Span<byte> destination) => frames.CopyFrames(offset, destination);

    /// <summary>Where the clip of the game's latest kill seen begins and where its shot was fired, or null.</summary>
    public (int First, int Shot)? LatestKill => frames.Recording && kills is { Kills: > 0 } k ? k.LatestKill : null;

    /// <summary>The file written last, once one has been.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Games written so far.</summary>
    public int Saved { get; private set; }

    /// <summary>The recorder of <paramref name="rt"/>, or null when its games are not recorded.</summary>
    public static GameRecorder? Of(Runtime rt) => rt.Services.TryGet<GameRecorder>();

    /// <summary>Records the games of <paramref name="rt"/> into <paramref name="folder"/> (by default the data
    /// folder's <c>replays/</c>), keeping the last <paramref name="keep"/>.</summary>
    public static GameRecorder Attach(Runtime rt, string? folder = null, int keep = 20)
    {
        var recorder = new GameRecorder(rt, folder ?? Path.Combine(rt.Application.DataPath, FolderName), keep);
        rt.Services.Set(recorder);
        return recorder;
    }

    /// <summary>A message for the player about a replay that could not be written, or about one written again.</summary>
    public bool TakeNotice(out string notice) => notices.TryDequeue(out notice!);

    /// <summary>A whole replay file of the game on the play screen so far, ending with its digest now; null off the play screen.</summary>
    public byte[]? CurrentReplay()
    {
        if (!frames.Recording || environment == null) return null;
        return ReplayFile.Compose(rt.Application.Version, frames.Start!, environment, daily, frames.Frames, frames.FrameCount, Digest());
    }

    /// <summary>Gives <paramref name="take"/> a whole replay of the game on the play screen as it stands once the
    /// current frame is over, on the main thread: taken between frames, a playback of it ends with its digest,
    /// where one taken inside a frame would hold the frame's input but only part of what it did.</summary>
    public void ReplayOnceFrameEnds(Action<byte[]> take) => onceFrameEnds.Add(take);

    private void GiveReplays()
    {
        var replay = CurrentReplay();
        var takers = onceFrameEnds.ToArray();
        onceFrameEnds.Clear();
        if (replay == null) return;
        foreach (var take in takers) take(replay);
    }

    /// <summary>The last kill of the game on the play screen within <see cref="CurrentReplay"/>'s frames, as a
    /// playback of it finds it; null when there is none or off the play screen.</summary>
    public KillCamSpan? LastKill() => frames.Recording ? kills?.Current : null;

    /// <summary>Ends the game being recorded, as leaving the play screen does, and queues its file.</summary>
    public void FinishGame()
    {
        if (frames.Overflowed && environment != null)
        {
            // Its file would be refused: say so rather than write it.
            environment = null;
            GameEnded?.Invoke();
            notices.Enqueue($"Replay not saved: the game ran longer than a replay holds ({ReplayFile.MaxSeconds / 3600:0} hours).");
            return;
        }
        if (!frames.Recording || environment == null) return;
        // The screen is left in the frame that asked: that frame is the game's last.
        if (onceFrameEnds.Count > 0) GiveReplays();
        GameEnded?.Invoke();
        var recording = new Finished(rt.Application.Version, frames.Start!, environment, daily, frames.Frames.ToArray(), frames.FrameCount, Digest());
        frames.End();
        environment = null;
        if (!disposed) queue.Add(recording);
    }

    /// <summary>Finishes the game on the play screen and waits for the files to be written (at most a few seconds).</summary>
    public void Dispose()
    {
        if (disposed) return;
        FinishGame();
        disposed = true;
        rt.Screens.Building -= OnBuilding;
        rt.Screens.Leaving -= OnLeaving;
        queue.CompleteAdding();
        if (!writer.Join(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("Replays still being written were left unfinished.");
        queue.Dispose();
    }

    private string Digest() => GameDigest.Of(rt, frames.FrameCount, rt.Time.RealTime - startClock);

    private void OnBuilding(int screen)
    {
        if (screen != GameScreens.PlayScreen) return;
        environment = ReplayEnvironment.Capture(rt);
        daily = DailyChallenge.Of(rt).Day;
        startClock = rt.Time.RealTime;
        kills = new KillCamFinder();
        opening = null;
        killsTold = 0;
        frames.Begin();
    }

    private void OnFramePlayed(int frame)
    {
        if (kills == null) return;
        kills.Observe(rt, frame);
        if (frame == 0 && environment != null)
        {
            opening = new ReplayOpening(rt.Application.Version, frames.Start!, environment, daily);
            GameBegan?.Invoke();
        }
        if (kills.Kills != killsTold)
        {
            killsTold = kills.Kills;
            KillSeen?.Invoke();
        }
    }

    private void OnLeaving(int screen)
    {
        if (screen == GameScreens.PlayScreen) FinishGame();
    }

    private void WriteLoop()
    {
        foreach (var recording in queue.GetConsumingEnumerable()) WriteWithEarlier(recording);
    }

    /// <summary>Writes the recordings that failed before, then this one; what fails again waits for the next turn.</summary>
    private void WriteWithEarlier(Finished recording)
    {
        unsaved.Add(recording);
        // No more than are kept: beyond that the oldest would be pruned as soon as it was written.
        if (unsaved.Count > keep) unsaved.RemoveRange(0, unsaved.Count - keep);
        var retried = unsaved.Count > 1;
        while (unsaved.Count > 0)
        {
            var error = TryWrite(unsaved[0]);
            if (error != null)
            {
                notices.Enqueue($"Replay not saved ({unsaved.Count} waiting): {error}");
                return;
            }
            unsaved.RemoveAt(0);
        }
        if (retried) notices.Enqueue($"Replays saved in {Folder} after all.");
        Prune();
    }

    private string? TryWrite(Finished recording)
    {
        try
        {
            var bytes = ReplayFile.Compose(recording.Version, recording.Start, recording.Environment, recording.Daily, recording.Frames, recording.FrameCount, recording.Digest);
            Directory.CreateDirectory(Folder);
            if (nextNumber < 0) nextNumber = Numbers().DefaultIfEmpty(0).Max() + 1;
            var path = Path.Combine(Folder, Prefix + nextNumber.ToString("D6", CultureInfo.InvariantCulture) + ReplayFile.Extension);
            ReplacedFile.Write(path, bytes);
            nextNumber++;
            LastSaved = path;
            Saved++;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Prune()
    {
        try
        {
            var numbers = Numbers().OrderDescending().Skip(keep);
            foreach (var n in numbers) TryDelete(Path.Combine(Folder, Prefix + n.ToString("D6", CultureInfo.InvariantCulture) + ReplayFile.Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old replay left over costs a few kilobytes; the next game prunes again.
        }
    }

    /// <summary>The numbers of the replay files in the folder.</summary>
    private IEnumerable<int> Numbers()
    {
        if (!Directory.Exists(Folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(Folder, Prefix + "*" + ReplayFile.Extension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) yield return n;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next prune.
        }
    }

    private sealed record Finished(string Version, RuntimeStartState Start, ReplayEnvironment Environment, DateOnly? Daily, byte[] Frames, int FrameCount, string Digest);
}
