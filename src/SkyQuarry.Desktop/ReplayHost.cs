using Raylib_cs;
using SkyQuarry.Desktop.Audio;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop;

/// <summary>
/// Plays a recorded game back: in a window at the recorded screen size and the game's frame rate, or without
/// one as fast as the machine allows. Either way it ends with the digest of the game played back, and says
/// whether it is the recorded game's; the player's input plays no part (the window's own keys still work).
/// </summary>
internal static class ReplayHost
{
    public static int Run(HostOptions options, string path, CancellationToken stop)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(path);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine(e.Message);
            return Program.ExitFailure;
        }
        return options.Headless ? RunHeadless(file, stop) : RunWindow(options, file, stop);
    }

    private static int RunHeadless(ReplayFile file, CancellationToken stop)
    {
        using var playback = new ReplayPlayback(file);
        return Play(playback, null, stop);
    }

    private static int RunWindow(HostOptions options, ReplayFile file, CancellationToken stop)
    {
        GameScreens.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var audio = RaylibAudioBackend.TryCreate();
        DesktopWindow.Open(options with { Width = file.Start.ScreenWidth, Height = file.Start.ScreenHeight, Fullscreen = false });
        try
        {
            using var playback = new ReplayPlayback(file, new ReplayPlaybackOptions { Audio = audio ?? (IAudioBackend)new SilentAudioBackend() });
            using var renderer = new FrameRenderer(playback.Runtime.Log, FontSet.Prepare(FrameRenderer.DefaultFontFolder));
            var overlay = new FrameOverlay(renderer);
            Raylib.SetTargetFPS(60);
            return Play(playback, () =>
            {
                if (Raylib.WindowShouldClose()) return false;
#if !NO_FRAME_OVERLAY
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Toggle();
#endif
                Raylib.BeginDrawing();
                playback.Step(renderer.Render);
#if !NO_FRAME_OVERLAY
                overlay.Draw(playback.Runtime);
#endif
                Raylib.EndDrawing();
                return true;
            }, stop);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <param name="frame">Plays and shows one frame in the window; false when the window was closed. Null plays without one.</param>
    private static int Play(ReplayPlayback playback, Func<bool>? frame, CancellationToken stop)
    {
        try
        {
            while (!playback.Finished && !stop.IsCancellationRequested)
            {
                if (frame == null) playback.Step();
                else if (!frame()) break;
            }
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine(e.Message);
            return Program.ExitFailure;
        }
        if (!playback.Finished)
        {
            Console.Error.WriteLine($"Replay stopped at frame {playback.Frame} of {playback.FrameCount}.");
            return Program.ExitOk;
        }
        Console.WriteLine(playback.Digest);
        if (playback.Matches)
        {
            Console.Error.WriteLine("The game played back as it was recorded.");
            return Program.ExitOk;
        }
        Console.Error.WriteLine($"The game played back differently; it was recorded as: {playback.File.RecordedDigest}");
        return Program.ExitFailure;
    }
}
