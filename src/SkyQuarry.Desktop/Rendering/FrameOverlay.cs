using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine;
using Color = Raylib_cs.Color;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// The window's frame-time overlay (F3), drawn over everything at the top middle, where play shows nothing
/// (the score and lives are at the left, the pause button at the right): a graph of the last
/// <see cref="FrameTimes.Capacity"/> frame times with their median and 99th percentile, the scene's draw calls
/// and triangles, the bytes allocated and collections since start, the time scale and the physics step.
/// Hidden it does nothing at all, not even sampling; shown it allocates nothing, its numbers are written
/// straight into a reused codepoint buffer.
/// </summary>
internal sealed unsafe class FrameOverlay(FrameRenderer renderer)
{
    public const int Top = 8;
    public const int BarWidth = 2;
    public const int GraphWidth = FrameTimes.Capacity * BarWidth;
    public const int GraphHeight = 72;
    public const int FontSize = 15;
    public const int LineCount = 4;
    public const int Padding = 6;
    public const int PanelWidth = GraphWidth + (2 * Padding);
    public const int PanelHeight = GraphHeight + (3 * Padding) + (LineCount * LineStep);

    private const int LineStep = FontSize + 3;

    // The graph reaches at least two frames of 60 per second; slower frames stretch it up to the p99, so
    // that one long frame (a screen loading) shows as a full bar without flattening all the others.
    private const float GraphFloorMs = 1000f / 30f;
    private const float FrameAt60Ms = 1000f / 60f;

    private static readonly Color Panel = new(0, 0, 0, 230);
    private static readonly Color Fast = new(90, 220, 110, 255);
    private static readonly Color Slow = new(240, 200, 60, 255);
    private static readonly Color VerySlow = new(240, 80, 70, 255);
    private static readonly Color Guide = new(255, 255, 255, 90);
    private static readonly Color Ink = new(235, 235, 235, 255);

    private readonly int[] codepoints = new int[256];
    private readonly int[] lineStart = new int[LineCount];
    private readonly int[] lineLength = new int[LineCount];
    private int written;
    private int left;
    private int meshesBefore;
    private long trianglesBefore;

    public bool Visible { get; private set; }

    /// <summary>The panel's left edge in a window <paramref name="screenWidth"/> pixels wide.</summary>
    public static int PanelLeft(int screenWidth) => Math.Max(0, (screenWidth - PanelWidth) / 2);

    public FrameTimes Times { get; } = new();

    /// <summary>Shows or hides the overlay. The graph starts afresh each time it is shown, since nothing is
    /// sampled while it is hidden.</summary>
    public void Toggle()
    {
        Visible = !Visible;
        if (!Visible) return;
        Times.Clear();
        meshesBefore = renderer.Scene.MeshesDrawn;
        trianglesBefore = renderer.Scene.TrianglesDrawn;
    }

    /// <summary>Draws over the frame just drawn, between the host's begin and end of drawing.</summary>
    public void Draw(Runtime runtime)
    {
        if (!Visible) return;
        var time = runtime.Time;
        Times.Add(time.UnscaledDeltaTime * 1000f);
        // The scene's counters add up until someone (a benchmark) resets them: a frame's share is the difference.
        var meshes = renderer.Scene.MeshesDrawn;
        var triangles = renderer.Scene.TrianglesDrawn;
        var drawCalls = meshes >= meshesBefore ? meshes - meshesBefore : meshes;
        var drawnTriangles = triangles >= trianglesBefore ? triangles - trianglesBefore : triangles;
        meshesBefore = meshes;
        trianglesBefore = triangles;

        left = PanelLeft(runtime.Screen.Width);
        Raylib.DrawRectangle(left, Top, PanelWidth, PanelHeight, Panel);
        DrawGraph();
        Write(time, drawCalls, drawnTriangles);
        DrawText();
    }

    private void DrawGraph()
    {
        var x0 = left + Padding;
        var bottom = Top + Padding + GraphHeight;
        var scale = GraphHeight / MathF.Max(GraphFloorMs, Times.P99 * 1.25f);
        // The newest frame is at the right edge, as on a scrolling chart.
        var x = x0 + GraphWidth - (Times.Count * BarWidth);
        for (var i = 0; i < Times.Count; i++, x += BarWidth)
        {
            var ms = Times[i];
            var h = Math.Max(1, (int)MathF.Round(ms * scale));
            var color = ms <= FrameAt60Ms * 1.05f ? Fast : ms <= GraphFloorMs * 1.05f ? Slow : VerySlow;
            Raylib.DrawRectangle(x, bottom - Math.Min(h, GraphHeight), BarWidth, Math.Min(h, GraphHeight), color);
        }
        var guide = bottom - (int)MathF.Round(FrameAt60Ms * scale);
        Raylib.DrawLine(x0, guide, x0 + GraphWidth, guide, Guide);
    }

    private void Write(GameTime time, int drawCalls, long triangles)
    {
        written = 0;
        var line = 0;
        Begin(line++);
        Append("frame ");
        Append(Times.Count == 0 ? 0f : Times[Times.Count - 1], "0.0");
        Append(" ms   median ");
        Append(Times.Median, "0.0");
        Append("   p99 ");
        Append(Times.P99, "0.0");
        Append(" ms   (last ");
        Append(Times.Count, "0");
        Append(")");
        End(line - 1);

        Begin(line++);
        Append("draw calls ");
        Append(drawCalls, "0");
        Append("   triangles ");
        Append(triangles, "0");
        End(line - 1);

        Begin(line++);
        Append("allocated ");
        Append(GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0), "0.0");
        Append(" MB   collections ");
        Append(GC.CollectionCount(0), "0");
        Append(" / ");
        Append(GC.CollectionCount(1), "0");
        Append(" / ");
        Append(GC.CollectionCount(2), "0");
        End(line - 1);

        Begin(line++);
        Append("time scale ");
        Append(time.TimeScale, "0.00");
        Append("   physics step ");
        Append(time.FixedDeltaTime * 1000f, "0.0");
        Append(" ms");
        End(line - 1);
    }

    private void DrawText()
    {
        var face = renderer.Fonts.Pick(false, FontSize);
        var y = Top + (2 * Padding) + GraphHeight;
        fixed (int* cps = codepoints)
        {
            for (var i = 0; i < LineCount; i++, y += LineStep)
            {
                Raylib.DrawTextCodepoints(face.Font, cps + lineStart[i], lineLength[i], new Vector2(left + Padding, y), FontSize, 0f, Ink);
            }
        }
    }

    private void Begin(int line) => lineStart[line] = written;

    private void End(int line) => lineLength[line] = written - lineStart[line];

    private void Append(string text)
    {
        foreach (var c in text) codepoints[written++] = c;
    }

    private void Append<T>(T value, string format)
        where T : ISpanFormattable
    {
        Span<char> digits = stackalloc char[32];
        if (!value.TryFormat(digits, out var n, format, CultureInfo.InvariantCulture)) n = 0;
        for (var i = 0; i < n; i++) codepoints[written++] = digits[i];
    }
}
