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
                DrawBadge(renderer, playback);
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

    /// <summary>"Replay" and how far it has played, at the bottom middle, so that nobody takes it for a game to play.</summary>
    private static void DrawBadge(FrameRenderer renderer, ReplayPlayback playback)
    {
        const int Width = 220;
        const int Height = 40;
        var x = (Raylib.GetScreenWidth() - Width) / 2;
        var y = Raylib.GetScreenHeight() - Height - 12;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, Width, Height), 0.5f, 8, new Color(16, 22, 18, 200));
        var done = playback.FrameCount == 0 ? 1f : playback.Frame / (float)playback.FrameCount;
        Raylib.DrawRectangle(x + 16, y + Height - 9, (int)((Width - 32) * done), 3, new Color(240, 200, 80, 255));
        var face = renderer.Fonts.Pick(true, 22);
        Raylib.DrawTextEx(face.Font, "REPLAY", new System.Numerics.Vector2(x + 20, y + 6), 22, 2, Color.White);
        var seconds = playback.Runtime.Time.RealTime - playback.File.Start.Time.RealTime;
        Raylib.DrawTextEx(face.Font, $"{(int)seconds / 60}:{(int)seconds % 60:00}", new System.Numerics.Vector2(x + Width - 70, y + 6), 22, 1, new Color(240, 200, 80, 255));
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
