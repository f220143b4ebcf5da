using System.Text;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop;

/// <summary>
/// <c>--follow-clip</c>: the process the window starts beside each recorded game, so that F9 costs only the
/// clip. Fed the game on standard input (<see cref="FollowerMessages"/>), it plays it without drawing, at a lower
/// priority, and stands at the start of the latest kill's lead-in, having drawn one picture to throw away as
/// the game began; told to render, it draws the kill from there
/// as <c>--render-clip</c> would, and ends. It cannot go back: a kill asked for behind where it stands ends it
/// with <see cref="ClipProcess.Missed"/>, and the window plays the replay from its start instead. The end of its input
/// (the game ended, or closed) ends it. Lines on standard output: <c>parked N</c> as it stands at a frame, then
/// <c>progress N</c> and <c>saved FILE</c>; a failure is one line on standard error.
/// </summary>
internal static class FollowClipCommand
{
    public static int Run(CancellationToken stop)
    {
        RenderClipCommand.LowerPriority();
        try
        {
            using var input = Console.OpenStandardInput();
            return Follow(input, Console.Out,
                path => new ClipEncoder(ClipProcess.Ffmpeg, path, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond),
                sink => ((ClipEncoder)sink).Finish(),
                () => DesktopWindow.OpenHidden(ClipRenderer.Width, ClipRenderer.Height), stop);
        }
        catch (Exception e) when (e is ClipException or ReplayRefusedException or HostException or InvalidDataException)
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

    /// <summary>Follows the game that <paramref name="input"/> feeds until told to render (the clip goes to the
    /// sink <paramref name="open"/> makes for its path, which <paramref name="finish"/> completes) or until the
    /// input ends. <paramref name="openWindow"/> gives the GL context.</summary>
    internal static int Follow(Stream input, TextWriter output, Func<string, IFrameSink> open, Action<IFrameSink> finish, Action openWindow, CancellationToken stop)
    {
        openWindow();
        ReplayPlayback? playback = null;
        FrameRenderer? renderer = null;
        ClipRenderer? clip = null;
        var finder = new KillCamFinder();
        var frames = Array.Empty<byte>();
        var length = 0;
        try
        {
            while (FollowerMessages.TryRead(input, out var kind, out var payload))
            {
                stop.ThrowIfCancellationRequested();
                if (kind == FollowerMessages.Opening)
                {
                    if (playback != null) throw new InvalidDataException("the game's opening came twice.");
                    var file = ReplayFile.FromBytes(payload, "of the game followed");
                    playback = new ReplayPlayback(file);
                    frames = new byte[Math.Max(64 * 1024, file.Frames.Length * 2)];
                    file.Frames.CopyTo(frames);
                    length = file.Frames.Length;
                    renderer = new FrameRenderer(playback.Runtime.Log, FrameRenderer.DefaultFontFolder);
                    clip = new ClipRenderer(renderer);
                    // The first picture compiles the GPU's programs and this process's drawing code: paid now, as
                    // the game begins, not at a kill or after the press.
                    clip.Prepare(playback.Runtime);
                    continue;
                }
                if (playback == null || clip == null) throw new InvalidDataException("the game's frames came before its opening.");
                switch (kind)
                {
                    case FollowerMessages.Frames:
                        {
                            var count = FollowerMessages.Int(payload, 0);
                            var added = payload.Length - 4;
                            if ((long)length + added > ReplayFile.MaxFrameBytes) throw new InvalidDataException("the game's frames run past what a replay holds.");
                            if (length + added > frames.Length) Array.Resize(ref frames, Math.Max(length + added, frames.Length * 2));
                            payload.AsSpan(4).CopyTo(frames.AsSpan(length));
                            length += added;
                            playback.Extend(frames.AsMemory(0, length), count);
                            break;
                        }
                    case FollowerMessages.Park:
                        {
                            ClipRenderer.Approach(playback, finder, FollowerMessages.Int(payload, 0), null, stop);
                            output.WriteLine($"parked {playback.Frame}");
                            output.Flush();
                            break;
                        }
                    case FollowerMessages.Render:
                        return Render(playback, finder, clip, payload, output, open, finish, stop);
                    default:
                        throw new InvalidDataException($"the game's message is of no kind known ({kind}).");
                }
            }
            return ClipProcess.Saved;
        }
        finally
        {
            clip?.Dispose();
            renderer?.Dispose();
            playback?.Dispose();
        }
    }

    private static int Render(ReplayPlayback playback, KillCamFinder finder, ClipRenderer clip, byte[] payload, TextWriter output, Func<string, IFrameSink> open, Action<IFrameSink> finish, CancellationToken stop)
    {
        var first = FollowerMessages.Int(payload, 0);
        var shot = FollowerMessages.Int(payload, 4);
        var path = Encoding.UTF8.GetString(payload.AsSpan(8));
        if (playback.Frame > first)
        {
            Console.Error.WriteLine($"the kill asked for begins at frame {first}, behind this follower at {playback.Frame}");
            return ClipProcess.Missed;
        }
        var sink = open(path);
        try
        {
            var reported = -1;
            var span = clip.RenderKill(playback, finder, first, shot, sink, share =>
            {
                var percent = (int)Math.Clamp(share * 100, 0, 100);
                if (percent == reported) return;
                reported = percent;
                output.WriteLine($"progress {percent}");
                output.Flush();
            }, stop);
            if (span == null)
            {
                Console.Error.WriteLine($"no last kill starts at frame {first} with a shot in frame {shot}");
                return ClipProcess.Missed;
            }
            finish(sink);
            output.WriteLine($"saved {path}");
            output.Flush();
            return ClipProcess.Saved;
        }
        finally
        {
            (sink as IDisposable)?.Dispose();
        }
    }
}
