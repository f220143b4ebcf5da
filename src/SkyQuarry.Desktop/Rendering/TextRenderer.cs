/*
 * Draw turns a Text into pixels: it has Layout decode the string and split it into lines, places
 * the block by its anchor, then sends the lines to raylib through DrawLines, several times over
 * when there is an outline. Lines are slices of one codepoint buffer, described by three parallel
 * arrays and lineCount. Each Layout overwrites these fields, so Line and DrawLines speak for the
 * latest layout alone, and an instance must not be shared between threads.
 */
using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine.Ui;
using EngineColor = SkyQuarry.Engine.Color;
using EngineRect = SkyQuarry.Engine.Rect;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Lays interface text out in its rectangle (line breaks, word wrap at the rectangle's width, the nine
/// alignments) and draws it from the font atlas, with an optional dark outline. Buffers are reused, so
/// drawing text allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer(FontSet fonts)
{
    /// <summary>Extra space between lines, as a share of the font size.</summary>
    public const float LineGap = 0.12f;

    /// <summary>
    /// Diagonals are not normalised, so corner copies sit about 1.41 times as far out as side
    /// copies.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private int[] codepoints = new int[256];
    private int[] lineStart = new int[8];
    private int[] lineLength = new int[8];
    private float[] lineWidth = new float[8];
    private int lineCount;

    /// <summary>Lines of the last layout, for tests: start and length in codepoints, width in pixels.</summary>
    public int LineCount => lineCount;

    /// <summary>
    /// An index at or past LineCount may return leftovers of an earlier layout instead of throwing.
    /// </summary>
    public (int Start, int Length, float Width) Line(int index) => (lineStart[index], lineLength[index], lineWidth[index]);

    public void Draw(Text text, EngineRect rect, float scale, EngineColor color)
    {
        var px = text.FontSize * scale;
        if (px < 1f || string.IsNullOrEmpty(text.Value) || color.A <= 0f) return;
        var face = fonts.Pick(text.Bold, px);
        var count = Layout(text.Value, face, px, rect.Width);
        // A string of nothing but carriage returns decodes to no codepoints.
        if (count == 0) return;

        var lineStep = px * (1f + LineGap);
        // Gaps lie between lines only: three lines at 20 px take 60 + 2 * 2.4 = 64.8 px.
        var height = (lineCount * px) + ((lineCount - 1) * px * LineGap);
        // Text taller than the rectangle makes the difference negative, so middle-aligned text
        // spills equally above and below.
        var y = VerticalShare(text.Alignment) * (rect.Height - height) + rect.Y;
        var across = HorizontalShare(text.Alignment);

        var rotation = text.Rect.Rotation;
        if (rotation != 0f)
        {
            var pivot = new Vector2(rect.X + (text.Rect.Pivot.X * rect.Width), rect.Y + (text.Rect.Pivot.Y * rect.Height));
            // The last transform applies first: the pivot moves to the origin, the text turns,
            // then it moves back. The push needs the matching PopMatrix below, or later drawing
            // would be rotated too.
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        }

        var font = face.FontFor(codepoints.AsSpan(0, count), px);
        fixed (int* cps = codepoints)
        {
            if (text.Outline)
            {
                var outline = Colors.ToRaylib(new EngineColor(0.02f, 0.03f, 0.03f, 0.8f * color.A));
                // One pixel up to 18 px text, then growing with it: 36 px gives 2.
                var thickness = MathF.Max(1f, px / 18f);
                foreach (var d in OutlineDirections)
                {
                    DrawLines(font, cps, rect, y, across, lineStep, px, d * thickness, outline);
                }
            }
            // Drawn last, so the fill covers the outline copies beneath it.
            DrawLines(font, cps, rect, y, across, lineStep, px, Vector2.Zero, Colors.ToRaylib(color));
        }

        if (rotation != 0f) Rlgl.PopMatrix();
    }

    private void DrawLines(Font font, int* cps, EngineRect rect, float y, float across, float lineStep, float px, Vector2 offset, Color tint)
    {
        for (var i = 0; i < lineCount; i++)
        {
            if (lineLength[i] == 0) continue;
            var x = rect.X + (across * (rect.Width - lineWidth[i]));
            // Rounding comes before the offset, so outline and fill share one whole-pixel origin.
            var at = new Vector2(MathF.Round(x) + offset.X, MathF.Round(y + (i * lineStep)) + offset.Y);
            Raylib.DrawTextCodepoints(font, cps + lineStart[i], lineLength[i], at, px, 0f, tint);
        }
    }

    /// <summary>Decodes <paramref name="value"/> and breaks it into lines no wider than <paramref name="maxWidth"/>
    /// where a space allows; a word longer than a line runs over. Returns the number of codepoints.</summary>
    public int Layout(string value, FontFace face, float px, float maxWidth)
    {
        var count = Decode(value);
        var k = px / face.Size;
        lineCount = 0;
        var start = 0;
        var width = 0f;
        // -1 means the current line has no space to break at.
        var lastSpace = -1;
        var widthBeforeSpace = 0f;
        var widthAfterSpace = 0f;
        for (var i = 0; i < count; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i - start, width);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var w = face.Advance(cp) * k;
            if (cp == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = width;
                widthAfterSpace = width + w;
            }
            else if (width + w > maxWidth && lastSpace >= start && maxWidth > 0f)
            {
                // With glyphs 10 wide and a limit of 40, "ab cd" overflows at "d": the line "ab"
                // is stored with width 20, and width drops from 40 to 10, the "c" already carried
                // over. The breaking space belongs to neither line.
                AddLine(start, lastSpace - start, widthBeforeSpace);
                start = lastSpace + 1;
                width -= widthAfterSpace;
                lastSpace = -1;
            }
            width += w;
        }
        // Runs even when nothing is left, so a trailing newline adds an empty line that counts
        // towards the height.
        AddLine(start, count - start, width);
        return count;
    }

    private int Decode(string value)
    {
        // Decoding never yields more codepoints than UTF-16 units, so value.Length is enough room.
        if (codepoints.Length < value.Length) codepoints = new int[Math.Max(value.Length, codepoints.Length * 2)];
        var n = 0;
        for (var i = 0; i < value.Length; i++)
        {
            int cp = value[i];
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                cp = char.ConvertToUtf32(value[i], value[i + 1]);
                i++;
            }
            // Dropping it makes "\r\n" a single break.
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            codepoints[n++] = cp;
        }
        return n;
    }

    private void AddLine(int start, int length, float width)
    {
        // The three arrays grow together, so one length stands for all.
        if (lineCount == lineStart.Length)
        {
            Array.Resize(ref lineStart, lineCount * 2);
            Array.Resize(ref lineLength, lineCount * 2);
            Array.Resize(ref lineWidth, lineCount * 2);
        }
        lineStart[lineCount] = start;
        lineLength[lineCount] = length;
        lineWidth[lineCount] = width;
        lineCount++;
    }

    private static float HorizontalShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };

    private static float VerticalShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };
}
