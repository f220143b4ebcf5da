using System.Numerics;
using Raylib_cs;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;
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
    // The frame drawn last, and the one before it, which waits for the next one's clock to know how often it is shown.
    private byte[] pixels = new byte[Width * Height * 4];
    private byte[]? held;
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

    /// <summary>Draws the game as it stands and throws the picture away: the first drawing of a process pays for
    /// compiling the GPU's programs and the drawing code, which a clip then does not wait for.</summary>
    public void Prepare(Runtime runtime) => Draw(runtime);

    /// <summary>Plays <paramref name="playback"/> without drawing up to frame <paramref name="first"/>, shown to
    /// <paramref name="finder"/>; needs no GL context. False when the replay ends before.</summary>
    public static bool Approach(ReplayPlayback playback, KillCamFinder finder, int first, Action<double>? progress = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(playback);
        ArgumentNullException.ThrowIfNull(finder);
        while (playback.Frame < first)
        {
            if (playback.Finished) return false;
            stop.ThrowIfCancellationRequested();
            playback.Step(null);
            finder.Observe(playback.Runtime, playback.Frame - 1);
            if ((playback.Frame & 255) == 0) progress?.Invoke(playback.Frame / (double)first);
        }
        return true;
    }

    /// <summary>
    /// Makes the clip of the kill whose lead-in starts at frame <paramref name="first"/> and whose shot is fired
    /// in frame <paramref name="shot"/>, as the game that recorded it found them, from a playback that
    /// <paramref name="finder"/> has watched from its start (<see cref="Approach"/>) and that stands at or before
    /// <paramref name="first"/>: drawing every frame from there, each written to <paramref name="sink"/> as often
    /// as the clip shows it once the next one's clock is known, until the finder closes that kill; then the rest
    /// without drawing, to check that it is the last. The kill's span; null when the game does not play as was
    /// said (no kill there, or a later one), in which case what went to the sink is not a clip.
    /// </summary>
    public KillCamSpan? RenderKill(ReplayPlayback playback, KillCamFinder finder, int first, int shot, IFrameSink sink, Action<double>? progress = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(playback);
        ArgumentNullException.ThrowIfNull(finder);
        if (!Approach(playback, finder, first, null, stop)) return null;
        held ??= new byte[pixels.Length];
        var start = double.NaN;
        long step = 0;
        var shown = new List<int>();
        // Seconds a clip lasts as a rule, for the progress of one whose end is not known yet.
        const double Expected = KillCamFinder.LeadInSeconds + KillCamFinder.TailSeconds + 1;
        while (true)
        {
            KillCamSpan? span;
            if (playback.Finished)
            {
                span = finder.End();
                if (span?.FirstFrame != first || span.ShotFrame != shot) return null;
                Finish(span, step, shown, sink, stop);
                return span;
            }
            stop.ThrowIfCancellationRequested();
            playback.Step(draw);
            var frame = playback.Frame - 1;
            finder.Observe(playback.Runtime, frame);
            var now = playback.Runtime.Time.RealTime;
            if (frame == first) start = now;
            span = finder.Last is { } last && last.FirstFrame == first && last.ShotFrame == shot ? last : null;
            // Closed where the next shot was fired: the frame before this one ends the clip.
            if (span != null && span.LastFrame == frame - 1)
            {
                Finish(span, step, shown, sink, stop);
                return Rest(playback, finder, span, stop);
            }
            if (span == null && frame >= shot && finder.OpenShot != shot) return null;
            if (frame > first)
            {
                // The frame before this one is shown at every step due before this one's clock.
                var n = 0;
                for (; step < KillCamSpan.MaxOutputFrames && KillCamSpan.Due(start, step) < now; step++, n++)
                {
                    stop.ThrowIfCancellationRequested();
                    sink.Write(held);
                }
                shown.Add(n);
            }
            (held, pixels) = (pixels, held);
            if (span != null)
            {
                Finish(span, step, shown, sink, stop);
                return Rest(playback, finder, span, stop);
            }
            progress?.Invoke(Math.Min(0.99, (now - start) / Expected));
        }
    }

    /// <summary>The rest of the game played without drawing: <paramref name="span"/> if it holds the game's last
    /// kill, else null. A game that was told where its kill was as the kill's frame began may have killed again
    /// in that very frame.</summary>
    private static KillCamSpan? Rest(ReplayPlayback playback, KillCamFinder finder, KillCamSpan span, CancellationToken stop)
    {
        // A frame no replay reaches: played without drawing to its end.
        Approach(playback, finder, int.MaxValue, null, stop);
        var last = finder.End();
        return last?.FirstFrame == span.FirstFrame && last.ShotFrame == span.ShotFrame ? span : null;
    }

    /// <summary>The clip's last frame (held) written for the steps left, and the whole checked against the span.</summary>
    private void Finish(KillCamSpan span, long step, List<int> shown, IFrameSink sink, CancellationToken stop)
    {
        var n = 0;
        for (; step < span.OutputFrames; step++, n++)
        {
            stop.ThrowIfCancellationRequested();
            sink.Write(held);
        }
        shown.Add(n);
        // Written as the frames came, the clip must show each as often as the span says.
        if (!shown.SequenceEqual(span.Repeats)) throw new ClipException("the clip's frames do not follow its kill's clock");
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
