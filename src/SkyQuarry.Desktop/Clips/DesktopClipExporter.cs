using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// The window's kill-cam exporter. Each clip is made by a child process of the game's own executable
/// (<c>--render-clip</c>), which plays the replay in a runtime of its own and draws in a hidden window: the
/// game being played never waits for it, and none of its managers' statics are touched. The replay goes to
/// the child in a temporary file; the clip lands in the data folder's <c>clips/</c>. The child's progress
/// lines are read on a thread of their own, for the window's indicator; when it ends, a toast says how it
/// went, and a clip that was not finished leaves nothing behind.
/// </summary>
internal sealed partial class DesktopClipExporter : IClipExporter, IDisposable
{
    public const string FolderName = "clips";

    public const string NeedsFfmpeg = "Kill-cam clips need ffmpeg, which is not installed";

    private readonly Log log;
    private readonly IToasts toasts;
    private readonly string dataPath;
    private readonly object gate = new();
    private readonly GameRecorder? recorder;
    private readonly Func<bool> clipsEnabled;
    private Job? job;
    private ClipFollower? follower;
    private bool disposed;

    public DesktopClipExporter(Runtime rt)
    {
        log = rt.Log;
        toasts = Locator.Toasts(rt);
        dataPath = rt.Application.DataPath;
        clipsEnabled = () => Locator.Settings(rt).Clips.Enabled;
        // Each recorded game is followed by a process that stands ready at its latest kill.
        recorder = GameRecorder.Of(rt);
        if (recorder != null)
        {
            recorder.GameBegan += OnGameBegan;
            recorder.KillSeen += OnKillSeen;
            recorder.GameEnded += OnGameEnded;
        }
    }

    /// <summary>Whether each recorded game gets a follower; without, every clip plays the replay from its start.</summary>
    internal bool Follow { get; init; } = true;

    /// <summary>The program the child is started as, and the arguments that come before its own.</summary>
    internal (string Program, string[] Prefix) Self { get; init; } = SelfCommand();

    /// <summary>The X display the child draws on; null for this process's own.</summary>
    internal string? Display { get; init; }

    /// <summary>The encoder the child runs, looked up as the child will look it up.</summary>
    internal string Ffmpeg { get; init; } = ClipProcess.Ffmpeg;

    public string Folder => Path.Combine(dataPath, FolderName);

    // Looked up at every press: ffmpeg installed while the game runs counts from then on.
    public string? Unavailable => FindProgram(Ffmpeg) == null ? NeedsFfmpeg : null;

    public bool Busy
    {
        get
        {
            lock (gate) return job != null;
        }
    }

    /// <summary>Percent done of the clip being made, or null when none is.</summary>
    public int? Progress
    {
        get
        {
            lock (gate) return job?.Percent;
        }
    }

    /// <summary>The follower of the game being played, when one follows it.</summary>
    internal ClipFollower? Following
    {
        get
        {
            lock (gate) return follower;
        }
    }

    /// <summary>The last clip saved, once one has been.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Completes when the clip being made is done or has failed (at once when none is); for tests.</summary>
    public Task Idle
    {
        get
        {
            lock (gate) return job?.Ended.Task ?? Task.CompletedTask;
        }
    }

    public void Export(byte[] replay) => Export(replay, null);

    public void Export(byte[] replay, KillCamSpan? lastKill)
    {
        ArgumentNullException.ThrowIfNull(replay);
        lock (gate)
        {
            if (job != null) return;
        }
        string clip;
        try
        {
            Directory.CreateDirectory(Folder);
            clip = NextPath(Folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell($"Kill-cam not saved: cannot write to {Folder} ({e.Message})", error: true);
            return;
        }
        var j = new Job(clip, replay, lastKill);

        // Told where the kill is, in the game being recorded, a follower that stands behind it draws it at once.
        ClipFollower? ready = null;
        lock (gate)
        {
            if (lastKill != null && recorder is { Recording: true } && follower is { Ready: true })
            {
                ready = follower;
                j.Follower = ready;
                job = j;
                // The next one follows from this moment, once this clip is done, for the next press.
                follower = new ClipFollower(recorder, replay, Self, Display, log, j.Over);
            }
        }
        if (ready != null)
        {
            ready.Render(recorder!, lastKill!.FirstFrame, lastKill.ShotFrame, clip);
            log.Info($"Kill-cam: rendering {Path.GetFileName(clip)} from the game's follower.");
            j.Watcher = new Thread(() => WatchFollower(j)) { Name = "Kill-cam renderer", IsBackground = true };
            j.Watcher.Start();
            return;
        }

        if (!StartRenderer(j)) return;
        lock (gate) job = j;
        log.Info($"Kill-cam: rendering {Path.GetFileName(clip)}.");
        j.Watcher = new Thread(() => Watch(j)) { Name = "Kill-cam renderer", IsBackground = true };
        j.Watcher.Start();
    }

    /// <summary>Starts the child that plays <paramref name="j"/>'s replay from its start; false (and the player
    /// told) when it cannot be.</summary>
    private bool StartRenderer(Job j)
    {
        var replayFile = Path.Combine(Path.GetTempPath(), $"skyquarry-killcam-{Environment.ProcessId}-{Guid.NewGuid():N}{ReplayFile.Extension}");
        try
        {
            File.WriteAllBytes(replayFile, j.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(replayFile);
            Tell($"Kill-cam not saved: the replay could not be handed to the renderer ({e.Message})", error: true);
            return false;
        }

        var start = ClipProcess.StartInfo(Self, Display, "--render-clip", replayFile, "--out", j.Clip);
        if (j.Kill != null)
        {
            start.ArgumentList.Add("--kill");
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{j.Kill.FirstFrame}:{j.Kill.ShotFrame}"));
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            TryDelete(replayFile);
            Tell($"Kill-cam not saved: the renderer could not be started ({e.Message})", error: true);
            return false;
        }
        process.StandardInput.Close();
        j.Process = process;
        j.ReplayFile = replayFile;
        return true;
    }

    /// <summary>Follows the follower's clip to its end; one it could not make (it crashed, or the kill was
    /// behind it) is made from the replay's start instead, with a line in the log.</summary>
    private void WatchFollower(Job j)
    {
        var f = j.Follower!;
        var saved = false;
        foreach (var line in f.Lines.GetConsumingEnumerable())
        {
            if (TakeProgress(j, line)) continue;
            if (line.StartsWith("saved ", StringComparison.Ordinal)) saved = true;
        }
        var code = f.ExitCode;
        if (!j.Stopped && saved && code == ClipProcess.Saved && File.Exists(j.Clip))
        {
            Done(j, $"Kill-cam saved: {Path.GetFileName(j.Clip)}", error: false);
            return;
        }
        TryDelete(ClipEncoder.TemporaryPathOf(j.Clip));
        if (j.Stopped)
        {
            Done(j, null, error: false);
            return;
        }
        log.Warning($"Kill-cam: the follower did not make {Path.GetFileName(j.Clip)} (exit {code}{(f.LastError is string e ? ": " + e : "")}); rendering it from the replay's start.");
        lock (gate) j.Percent = 0;
        if (!StartRenderer(j))
        {
            Done(j, null, error: false);
            return;
        }
        Watch(j);
    }

    private bool TakeProgress(Job j, string line)
    {
        if (!line.StartsWith("progress ", StringComparison.Ordinal)
            || !int.TryParse(line.AsSpan(9), NumberStyles.None, CultureInfo.InvariantCulture, out var percent)) return false;
        lock (gate) j.Percent = Math.Clamp(percent, 0, 100);
        return true;
    }

    /// <summary>Reads the child's lines until it ends, then tells the player and cleans up.</summary>
    private void Watch(Job j)
    {
        var p = j.Process!;
        var errors = new List<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (errors) errors.Add(e.Data.Trim());
        };
        p.BeginErrorReadLine();
        var saved = false;
        var noKill = false;
        try
        {
            for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                if (TakeProgress(j, line)) continue;
                if (line.StartsWith("saved ", StringComparison.Ordinal)) saved = true;
                else if (line == "no-kill") noKill = true;
            }
            p.WaitForExit();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            lock (errors) errors.Add(e.Message);
        }

        var code = p.HasExited ? p.ExitCode : -1;
        string? reason;
        lock (errors) reason = errors.Count > 0 ? errors[^1] : null;
        string? told = null;
        var error = false;
        if (j.Stopped)
        {
            // The game is closing; nothing to tell.
        }
        else if (saved && code == ClipProcess.Saved && File.Exists(j.Clip))
        {
            told = $"Kill-cam saved: {Path.GetFileName(j.Clip)}";
        }
        else if (noKill || code == ClipProcess.NoKill)
        {
            told = Game.Clips.KillCam.NoKill;
        }
        else
        {
            told = $"Kill-cam not saved: {reason ?? $"the renderer stopped (exit {code})"}";
            error = true;
        }
        // The child cleans up after itself; after one that was ended, whatever it left goes here.
        if (!saved || code != ClipProcess.Saved) TryDelete(ClipEncoder.TemporaryPathOf(j.Clip));
        if (j.ReplayFile != null) TryDelete(j.ReplayFile);
        p.Dispose();
        Done(j, told, error);
    }

    /// <summary>The clip is over: the player told how it went, and the exporter free for the next.</summary>
    private void Done(Job j, string? told, bool error)
    {
        if (told != null)
        {
            if (!error && told.StartsWith("Kill-cam saved", StringComparison.Ordinal)) LastSaved = j.Clip;
            Tell(told, error);
        }
        lock (gate) job = null;
        j.Over.Set();
        j.Ended.TrySetResult();
    }

    private void Tell(string text, bool error)
    {
        if (error) log.Error(text);
        else log.Info(text);
        toasts.ShowLong(text);
    }

    private void OnGameBegan()
    {
        // No ffmpeg, no clips: nothing to follow for.
        if (!Follow || recorder == null || !clipsEnabled() || Unavailable != null) return;
        lock (gate)
        {
            if (disposed) return;
            follower?.Dispose();
            follower = new ClipFollower(recorder, Self, Display, log);
        }
    }

    private void OnKillSeen()
    {
        ClipFollower? f;
        lock (gate) f = follower;
        f?.Feed(recorder!);
    }

    private void OnGameEnded()
    {
        lock (gate)
        {
            follower?.Dispose();
            follower = null;
        }
    }

    /// <summary>Stops a clip being made, as the game closes: the child is asked to stop (and cleans up), then
    /// ended; a follower ends with the game.</summary>
    public void Dispose()
    {
        Job? running;
        lock (gate)
        {
            disposed = true;
            running = job;
            follower?.Dispose();
            follower = null;
        }
        if (recorder != null)
        {
            recorder.GameBegan -= OnGameBegan;
            recorder.KillSeen -= OnKillSeen;
            recorder.GameEnded -= OnGameEnded;
        }
        if (running == null) return;
        running.Stopped = true;
        foreach (var p in (Process?[])[running.Follower?.Process, running.Process])
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited)
                {
                    _ = SendSignal(p.Id, SigTerm);
                    if (!p.WaitForExit(TimeSpan.FromSeconds(3))) p.Kill(entireProcessTree: true);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                // It ended meanwhile.
            }
        }
        running.Watcher?.Join(TimeSpan.FromSeconds(3));
    }

    /// <summary>A new clip name in <paramref name="folder"/> after the local time, never one that exists.</summary>
    internal static string NextPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, $"killcam-{now:yyyyMMdd-HHmmss}");
        var path = stem + ".mp4";
        for (var i = 2; File.Exists(path) || File.Exists(ClipEncoder.TemporaryPathOf(path)); i++) path = $"{stem}-{i}.mp4";
        return path;
    }

    /// <summary>This executable: the apphost itself, or <c>dotnet</c> with the game's assembly.</summary>
    internal static (string, string[]) SelfCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(process);
        return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? (process, [Path.Combine(AppContext.BaseDirectory, "SkyQuarry.Desktop.dll")])
            : (process, []);
    }

    internal static string? FindProgram(string name)
    {
        if (name.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal)) return File.Exists(name) ? name : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder or a hidden partial file; nothing more can be done.
        }
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private sealed class Job(string clip, byte[] replay, KillCamSpan? kill)
    {
        public string Clip { get; } = clip;

        /// <summary>The game's replay at the press, for a renderer that plays it from its start.</summary>
        public byte[] Replay { get; } = replay;

        public KillCamSpan? Kill { get; } = kill;

        /// <summary>The follower that draws the clip, when one stood ready.</summary>
        public ClipFollower? Follower { get; set; }

        /// <summary>The child playing the replay from its start, once started.</summary>
        public Process? Process { get; set; }

        public string? ReplayFile { get; set; }

        public int Percent { get; set; }

        public volatile bool Stopped;

        public Thread? Watcher { get; set; }

        public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Set with <see cref="Ended"/>, for a thread that waits for it.</summary>
        public ManualResetEventSlim Over { get; } = new();
    }
}
