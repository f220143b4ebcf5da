using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop;

/// <summary>
/// <c>--render-clip REPLAY --out FILE</c>: the child process the window starts to make a kill-cam, so that
/// the game it plays again never touches the statics of the game being played. Told where the kill is
/// (<c>--kill</c>, which the window passes as its game found it), it plays the replay once, without drawing up
/// to the kill and with the kill's frames drawn in a hidden window and piped to ffmpeg; otherwise, or when the
/// kill is not where it was said to be, it plays the replay once without drawing to find the last kill, then
/// again to draw it. It tells the window how it goes in lines on standard output: <c>progress N</c> (percent),
/// then <c>saved FILE</c>, or <c>no-kill</c>; a failure is one line on standard error, and nothing is written.
/// </summary>
internal static class RenderClipCommand
{
    /// <summary>Share of the progress the first pass (finding the kill) stands for.</summary>
    private const double FindShare = 0.1;

    public static int Run(HostOptions options, CancellationToken stop)
    {
        LowerPriority();
        try
        {
            var file = ReplayFile.Read(options.RenderClip!);
            var span = Render(() =>
            {
                return new ReplayPlayback(file);
            }, options.ClipOut!, ClipProcess.Ffmpeg, percent => Console.WriteLine($"progress {percent}"), stop, openWindow: () => DesktopWindow.OpenHidden(ClipRenderer.Width, ClipRenderer.Height), kill: options.ClipKill);
            if (span == null)
            {
                Console.WriteLine("no-kill");
                return ClipProcess.NoKill;
            }
            Console.WriteLine($"saved {options.ClipOut}");
            return ClipProcess.Saved;
        }
        catch (Exception e) when (e is ClipException or ReplayRefusedException or HostException)
        {
            Console.Error.WriteLine(e.Message);
            return ClipProcess.Failed;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("stopped before the clip was done");
            return ClipProcess.Failed;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>Beside a game being played: its frames come first. Called before the GL driver and ffmpeg start
    /// their threads, which take the priority over.</summary>
    internal static void LowerPriority()
    {
        try
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is Win32Exception or PlatformNotSupportedException)
        {
            // Rendered at the normal priority, then.
        }
    }

    /// <summary>The one playback of a replay whose kill was told: built and played without drawing up to the kill
    /// on a thread of its own, while this one opens the window, starts ffmpeg and loads the renderer. The span,
    /// or null (and no file) when the kill is not where it was said to be.</summary>
    private static KillCamSpan? RenderTold(Func<ReplayPlayback> playback, int first, int shot, string output, string ffmpeg, Action<double> report, Action openWindow, CancellationToken stop)
    {
        using var quit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var built = new ManualResetEventSlim();
        var finder = new KillCamFinder();
        ReplayPlayback? one = null;
        ExceptionDispatchInfo? failure = null;
        var reached = false;
        var ahead = new Thread(() =>
        {
            try
            {
                one = playback();
                built.Set();
                reached = ClipRenderer.Approach(one, finder, first, share => report(FindShare * share), quit.Token);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                built.Set();
            }
        })
        { Name = "Kill-cam playback", IsBackground = true };
        ahead.Start();
        try
        {
            openWindow();
            using var encoder = new ClipEncoder(ffmpeg, output, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond);
            built.Wait(stop);
            if (one == null)
            {
                ahead.Join();
                failure?.Throw();
                return null;
            }
            using var renderer = new FrameRenderer(one.Runtime.Log, FrameRenderer.DefaultFontFolder);
            using var clip = new ClipRenderer(renderer);
            ahead.Join();
            failure?.Throw();
            var found = reached ? clip.RenderKill(one, finder, first, shot, encoder, share => report(FindShare + ((1 - FindShare) * share)), stop) : null;
            if (found == null)
            {
                // The encoder's half-written file goes with it; the replay is searched as if nothing had been said.
                one.Runtime.Log.Warning($"Kill-cam: no last kill starts at frame {first} with a shot in frame {shot}; looking for it.");
                return null;
            }
            encoder.Finish();
            return found;
        }
        finally
        {
            // Whatever failed here, the playback stops before it is disposed.
            quit.Cancel();
            ahead.Join();
            one?.Dispose();
        }
    }

    /// <summary>Makes the clip from playbacks of one recording, each made by <paramref name="playback"/>. Told
    /// where the kill is (<paramref name="kill"/>: the frames its clip starts at and its shot is fired in, as the
    /// recording game found them), one playback draws it and checks it is there; otherwise, or when it is not,
    /// the first of two finds the last kill and the second draws it. <paramref name="openWindow"/> gives the GL
    /// context before the drawing. The kill's span, or null (and no file) when the game has none.</summary>
    public static KillCamSpan? Render(Func<ReplayPlayback> playback, string output, string ffmpeg, Action<int>? progress, CancellationToken stop, Action? openWindow = null, (int First, int Shot)? kill = null)
    {
        var reported = -1;
        void Report(double share)
        {
            var percent = (int)Math.Clamp(share * 100, 0, 100);
            if (percent == reported) return;
            reported = percent;
            progress?.Invoke(percent);
        }

        var windowOpen = false;
        void OpenWindow()
        {
            if (!windowOpen) openWindow?.Invoke();
            windowOpen = true;
        }

        if (kill is { } told)
        {
            var found = RenderTold(playback, told.First, told.Shot, output, ffmpeg, Report, OpenWindow, stop);
            if (found != null) return found;
            reported = -1;
        }

        KillCamSpan? span;
        var first = playback();
        try
        {
            var finder = new KillCamFinder();
            while (!first.Finished)
            {
                stop.ThrowIfCancellationRequested();
                first.Step(null);
                finder.Observe(first.Runtime, first.Frame - 1);
                if ((first.Frame & 255) == 0) Report(FindShare * first.Frame / Math.Max(1, first.FrameCount));
            }
            span = finder.End();
        }
        finally
        {
            (first as IDisposable)?.Dispose();
        }
        if (span == null) return null;
        Report(FindShare);

        OpenWindow();
        var second = playback();
        try
        {
            using var encoder = new ClipEncoder(ffmpeg, output, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond);
            using var renderer = new FrameRenderer(second.Runtime.Log, FrameRenderer.DefaultFontFolder);
            using var clip = new ClipRenderer(renderer);
            clip.Render(second, span, encoder, share => Report(FindShare + ((1 - FindShare) * share)), stop);
            encoder.Finish();
            return span;
        }
        finally
        {
            (second as IDisposable)?.Dispose();
        }
    }
}
