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
    private Job? job;

    public DesktopClipExporter(Runtime rt)
    {
        log = rt.Log;
        toasts = Locator.Toasts(rt);
        dataPath = rt.Application.DataPath;
    }

    /// <summary>The program the child is started as, and the arguments that come before its own.</summary>
    internal (string Program, string[] Prefix) Self { get; init; } = SelfCommand();

    /// <summary>The X display the child draws on; null for this process's own.</summary>
    internal string? Display { get; init; }

    /// <summary>The encoder the child runs, looked up as the child will look it up.</summary>
    internal string Ffmpeg { get; init; } = RenderClipCommand.Ffmpeg;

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
        var replayFile = Path.Combine(Path.GetTempPath(), $"skyquarry-killcam-{Environment.ProcessId}-{Guid.NewGuid():N}{ReplayFile.Extension}");
        try
        {
            File.WriteAllBytes(replayFile, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(replayFile);
            Tell($"Kill-cam not saved: the replay could not be handed to the renderer ({e.Message})", error: true);
            return;
        }

        var start = new ProcessStartInfo(Self.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        if (Display != null) start.Environment["DISPLAY"] = Display;
        foreach (var a in Self.Prefix) start.ArgumentList.Add(a);
        foreach (var a in (string[])["--render-clip", replayFile, "--out", clip]) start.ArgumentList.Add(a);
        if (lastKill != null)
        {
            start.ArgumentList.Add("--kill");
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{lastKill.FirstFrame}:{lastKill.ShotFrame}"));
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
            return;
        }
        process.StandardInput.Close();
        var started = new Job(process, clip, replayFile);
        lock (gate) job = started;
        log.Info($"Kill-cam: rendering {Path.GetFileName(clip)}.");
        started.Watcher = new Thread(() => Watch(started)) { Name = "Kill-cam renderer", IsBackground = true };
        started.Watcher.Start();
    }

    /// <summary>Reads the child's lines until it ends, then tells the player and cleans up.</summary>
    private void Watch(Job j)
    {
        var p = j.Process;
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
                if (line.StartsWith("progress ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(9), NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
                {
                    lock (gate) j.Percent = Math.Clamp(percent, 0, 100);
                }
                else if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    saved = true;
                }
                else if (line == "no-kill")
                {
                    noKill = true;
                }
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
        if (j.Stopped)
        {
            // The game is closing; nothing to tell.
        }
        else if (saved && code == Program.ExitOk && File.Exists(j.Clip))
        {
            LastSaved = j.Clip;
            Tell($"Kill-cam saved: {Path.GetFileName(j.Clip)}", error: false);
        }
        else if (noKill || code == RenderClipCommand.ExitNoKill)
        {
            Tell(Game.Clips.KillCam.NoKill, error: false);
        }
        else
        {
            Tell($"Kill-cam not saved: {reason ?? $"the renderer stopped (exit {code})"}", error: true);
        }
        // The child cleans up after itself; after one that was ended, whatever it left goes here.
        if (!saved || code != Program.ExitOk) TryDelete(ClipEncoder.TemporaryPathOf(j.Clip));
        TryDelete(j.ReplayFile);
        p.Dispose();
        lock (gate) job = null;
        j.Ended.TrySetResult();
    }

    private void Tell(string text, bool error)
    {
        if (error) log.Error(text);
        else log.Info(text);
        toasts.ShowLong(text);
    }

    /// <summary>Stops a clip being made, as the game closes: the child is asked to stop (and cleans up), then ended.</summary>
    public void Dispose()
    {
        Job? running;
        lock (gate) running = job;
        if (running == null) return;
        running.Stopped = true;
        try
        {
            if (!running.Process.HasExited)
            {
                _ = SendSignal(running.Process.Id, SigTerm);
                if (!running.Process.WaitForExit(TimeSpan.FromSeconds(3))) running.Process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It ended meanwhile.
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

    private sealed class Job(Process process, string clip, string replayFile)
    {
        public Process Process { get; } = process;

        public string Clip { get; } = clip;

        public string ReplayFile { get; } = replayFile;

        public int Percent { get; set; }

        public volatile bool Stopped;

        public Thread? Watcher { get; set; }

        public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
