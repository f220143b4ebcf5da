using System.ComponentModel;
using System.Diagnostics;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// <c>--render-clip REPLAY --out FILE</c>: the child process the window starts to make a kill-cam, so that
/// the game it plays again never touches the statics of the game being played. It plays the replay once
/// without drawing to find the last kill, then again with the kill's frames drawn in a hidden window and
/// piped to ffmpeg. It tells the window how it goes in lines on standard output: <c>progress N</c> (percent),
/// then <c>saved FILE</c>, or <c>no-kill</c>; a failure is one line on standard error, and nothing is written.
/// </summary>
internal static class RenderClipCommand
{
    public const int ExitNoKill = 3;

    /// <summary>Share of the progress the first pass (finding the kill) stands for.</summary>
    private const double FindShare = 0.1;

    public static int Run(HostOptions options, CancellationToken stop)
    {
        // Beside a game being played: its frames come first. Set before the GL driver and ffmpeg start their
        // threads, which take it over.
        try
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is Win32Exception or PlatformNotSupportedException)
        {
            // Rendered at the normal priority, then.
        }
        try
        {
            var file = ReplayFile.Read(options.RenderClip!);
            var span = Render(() =>
            {
                return new ReplayPlayback(file);
            }, options.ClipOut!, Ffmpeg, percent => Console.WriteLine($"progress {percent}"), stop, openWindow: () => DesktopWindow.OpenHidden(ClipRenderer.Width, ClipRenderer.Height));
            if (span == null)
            {
                Console.WriteLine("no-kill");
                return ExitNoKill;
            }
            Console.WriteLine($"saved {options.ClipOut}");
            return Program.ExitOk;
        }
        catch (Exception e) when (e is ClipException or ReplayRefusedException or HostException)
        {
            Console.Error.WriteLine(e.Message);
            return Program.ExitFailure;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("stopped before the clip was done");
            return Program.ExitFailure;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>The encoder: ffmpeg on the PATH.</summary>
    public const string Ffmpeg = "ffmpeg";

    /// <summary>Makes the clip from two playbacks of one recording, each made by <paramref name="playback"/>:
    /// the first finds the last kill, the second draws it; <paramref name="openWindow"/> gives the GL context in
    /// between. The kill's span, or null (and no file) when the game has none.</summary>
    public static KillCamSpan? Render(Func<ReplayPlayback> playback, string output, string ffmpeg, Action<int>? progress, CancellationToken stop, Action? openWindow = null)
    {
        var reported = -1;
        void Report(double share)
        {
            var percent = (int)Math.Clamp(share * 100, 0, 100);
            if (percent == reported) return;
            reported = percent;
            progress?.Invoke(percent);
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

        openWindow?.Invoke();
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
