using System.Numerics;
using Raylib_cs;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Replay;
using Color = Raylib_cs.Color;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// Draws the frames of a kill-cam off screen and hands them to the encoder: each frame of the span is drawn
/// into a render texture the size of the game's screen, fitted into the clip's 1280x720 (with bars where the
/// shapes differ), read back and written as many times as the clip shows it. Frames the clip leaves out, and
/// every frame before the span, are played without drawing. Needs the GL context of an open (hidden) window.
/// </summary>
internal sealed unsafe class ClipRenderer : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly FrameRenderer renderer;
    private readonly byte[] pixels = new byte[Width * Height * 4];
    private readonly Action<Runtime> draw;
    private RenderTexture2D output;
    private RenderTexture2D scene;

    public ClipRenderer(FrameRenderer renderer)
    {
        this.renderer = renderer;
        output = Raylib.LoadRenderTexture(Width, Height);
        if (output.Id == 0) throw new ClipException("the GPU gives no render texture");
        draw = Draw;
    }

    /// <summary>Plays <paramref name="playback"/>, from where it stands, to the end of <paramref name="span"/>,
    /// writing the clip's frames to <paramref name="sink"/>; <paramref name="progress"/> hears the share done.</summary>
    public void Render(ReplayPlayback playback, KillCamSpan span, IFrameSink sink, Action<double>? progress = null, CancellationToken stop = default)
    {
        while (playback.Frame < span.FirstFrame)
        {
            if (playback.Finished) throw new ClipException("the replay ends before its kill");
            stop.ThrowIfCancellationRequested();
            playback.Step(null);
        }
        var written = 0;
        for (var i = 0; i < span.Repeats.Count; i++)
        {
            if (playback.Finished) throw new ClipException("the replay ends before its kill");
            stop.ThrowIfCancellationRequested();
            var repeats = span.Repeats[i];
            playback.Step(repeats > 0 ? draw : null);
            // The first pass found the kill on this clock; another clock would be another game.
            if (Math.Abs(playback.Runtime.Time.RealTime - span.RealTimes[i]) > 1e-9) throw new ClipException("the replay did not play the same way twice");
            if (repeats == 0) continue;
            for (var r = 0; r < repeats; r++)
            {
                // A frame shown for a long stall is many writes to the encoder: a stop is heard between them.
                stop.ThrowIfCancellationRequested();
                sink.Write(pixels);
            }
            written += repeats;
            progress?.Invoke(written / (double)span.OutputFrames);
        }
    }

    private void Draw(Runtime runtime)
    {
        var w = Math.Max(1, runtime.Screen.Width);
        var h = Math.Max(1, runtime.Screen.Height);
        var direct = w == Width && h == Height;
        if (!direct && (scene.Id == 0 || scene.Texture.Width != w || scene.Texture.Height != h))
        {
            if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
            scene = Raylib.LoadRenderTexture(w, h);
            if (scene.Id == 0) throw new ClipException("the GPU gives no render texture");
        }
        var target = direct ? output : scene;
        Raylib.BeginTextureMode(target);
        renderer.Scene.FrameTarget = target;
        try
        {
            renderer.Render(runtime);
        }
        finally
        {
            renderer.Scene.FrameTarget = null;
            Raylib.EndTextureMode();
        }
        if (!direct) Fit(w, h);

        var data = Rlgl.ReadTexturePixels(output.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new ClipException("the GPU gave no pixels back");
        try
        {
            new ReadOnlySpan<byte>(data, pixels.Length).CopyTo(pixels);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>The game's screen scaled into the clip's frame, its shape kept.</summary>
    private void Fit(int w, int h)
    {
        var scale = Math.Min(Width / (float)w, Height / (float)h);
        var dw = w * scale;
        var dh = h * scale;
        Raylib.BeginTextureMode(output);
        Raylib.ClearBackground(Color.Black);
        // A render texture is upside down to the screen's drawing: the negative height turns it back.
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle((Width - dw) / 2, (Height - dh) / 2, dw, dh), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        if (output.Id != 0) Raylib.UnloadRenderTexture(output);
        scene = output = default;
    }
}
