using System.Numerics;

namespace SkyQuarry.Engine.Ui;

/// <summary>
/// Works out each panel's <see cref="PanelScaler.Factor"/>. A panel's parts are the first objects down its
/// tree that are not plain containers stretched over their parent (those cover the screen, as the panel's own
/// root does) and not panels of their own. Every length of a part is the canvas units times the factor, so
/// each edge of a part, and each gap between two parts, moves in proportion to the factor: measured at factor
/// 1 and 2, every limit is a line, and the largest factor that keeps them all is solved for, not searched.
/// </summary>
internal sealed class PanelFit
{
    /// <summary>How near the window's edge a part may come as it grows, in canvas units; a part that was
    /// already nearer may close half its distance.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>The narrowest gap two parts that were apart may close to, in canvas units; parts that were
    /// nearer may close half their gap.</summary>
    public const float PartGap = 8f;

    // One set of buffers for each depth of panels inside panels, reused every frame.
    private readonly List<Level> levels = [];

    /// <summary>Fits the canvas's panel and the panels inside it for a size of <paramref name="requested"/>.</summary>
    public void Fit(Canvas canvas, float requested)
    {
        var root = canvas.GameObject.GetComponent<PanelScaler>();
        if (root == null) return;
        // At the designed size every factor is 1 and stays 1: nothing to work out after the first time.
        if (requested <= 1f && root.FittedFor <= 1f) return;
        anyHeld = false;
        var window = new Rect(0, 0, canvas.Runtime.Screen.Width, canvas.Runtime.Screen.Height);
        Fit(root, requested, window, canvas.ScaleFactor, 0, default, default);
        // A held panel is fitted again every frame, so that it takes the size asked for once it lets go.
        root.FittedFor = anyHeld ? float.PositiveInfinity : requested;
    }

    private bool anyHeld;

    /// <param name="overAtOne">Parts drawn over the panel by the panel around it, at the designed size.</param>
    /// <param name="over">The same parts as they are drawn.</param>
    private void Fit(PanelScaler panel, float requested, Rect window, float units, int depth, Span<Rect> overAtOne, Span<Rect> over)
    {
        if (levels.Count == depth) levels.Add(new Level());
        var level = levels[depth];
        level.Clear();
        Collect(panel.GameObject, level.Parts, level.Inner, root: true);
        for (var n = 0; n < level.Inner.Count; n++)
        {
            // What keeps its size is under the controls, not beside them (the view through the scope).
            var start = level.InnerParts.Count;
            if (level.Inner[n].Panel.Grows) Collect(level.Inner[n].Panel.GameObject, level.InnerParts, null, root: true);
            level.InnerRanges.Add((start, level.InnerParts.Count));
        }

        if (panel.HeldFactor is { } held)
        {
            panel.Factor = held;
            anyHeld = true;
        }
        else if (!panel.Grows || requested <= 1f)
        {
            panel.Factor = panel.Grows ? requested : 1f;
        }
        else
        {
            level.Measure(panel);
            panel.Factor = Solve(level, requested, window, units, overAtOne, over);
        }

        // A panel inside keeps clear of the parts drawn after it, which are over it.
        for (var n = 0; n < level.Inner.Count; n++)
        {
            var (inner, partsBefore) = level.Inner[n];
            level.Above(panel.Factor, partsBefore, out var aboveAtOne, out var above);
            Fit(inner, requested, window, units, depth + 1, aboveAtOne, above);
        }
    }

    private static float Solve(Level level, float requested, Rect window, float units, Span<Rect> overAtOne, Span<Rect> over)
    {
        var margin = EdgeMargin * units;
        var gap = PartGap * units;
        var limit = requested;
        var parts = level.AtOne.Count;
        for (var i = 0; i < parts; i++)
        {
            var a1 = level.AtOne[i];
            var a2 = level.AtTwo[i];
            // A part out of the window at the designed size (one that slides in, say) sets no limit.
            if (!Overlaps(a1, window)) continue;
            limit = MathF.Min(limit, Limit(a1.X - window.X, a2.X - window.X, margin));
            limit = MathF.Min(limit, Limit(window.XMax - a1.XMax, window.XMax - a2.XMax, margin));
            limit = MathF.Min(limit, Limit(a1.Y - window.Y, a2.Y - window.Y, margin));
            limit = MathF.Min(limit, Limit(window.YMax - a1.YMax, window.YMax - a2.YMax, margin));
            for (var j = i + 1; j < parts; j++)
            {
                if (Overlaps(level.AtOne[j], window)) limit = MathF.Min(limit, ApartLimit(a1, a2, level.AtOne[j], level.AtTwo[j], gap));
            }
            for (var k = 0; k < over.Length; k++)
            {
                if (Apart(a1, overAtOne[k])) limit = MathF.Min(limit, ApartLimit(a1, a2, over[k], over[k], gap));
            }
            // A part drawn over a panel inside stays clear of it, both growing alike; the panel inside may
            // then grow further where it has room.
            for (var n = 0; n < level.Inner.Count; n++)
            {
                if (i < level.Inner[n].PartsBefore) continue;
                var (from, to) = level.InnerRanges[n];
                for (var q = from; q < to; q++)
                {
                    if (Overlaps(level.InnerAtOne[q], window)) limit = MathF.Min(limit, ApartLimit(a1, a2, level.InnerAtOne[q], level.InnerAtTwo[q], gap));
                }
            }
        }
        return MathF.Max(1f, limit);
    }

    /// <summary>The largest factor at which a distance, <paramref name="at1"/> at factor 1 and
    /// <paramref name="at2"/> at factor 2, is still at least <paramref name="least"/> (or half what it was, if less).</summary>
    private static float Limit(float at1, float at2, float least)
    {
        var shrink = at1 - at2;
        if (shrink <= 0f) return float.PositiveInfinity;
        return 1f + ((at1 - MathF.Min(at1 * 0.5f, least)) / shrink);
    }

    /// <summary>The largest factor at which two parts apart at factor 1 are still apart across or down; parts
    /// that overlap at factor 1 set no limit.</summary>
    private static float ApartLimit(Rect a1, Rect a2, Rect b1, Rect b2, float gap)
    {
        var across = Gap(a1.X, a1.XMax, b1.X, b1.XMax) is { } side
            ? Limit(side.Gap, side.AFirst ? b2.X - a2.XMax : a2.X - b2.XMax, gap)
            : (float?)null;
        var down = Gap(a1.Y, a1.YMax, b1.Y, b1.YMax) is { } row
            ? Limit(row.Gap, row.AFirst ? b2.Y - a2.YMax : a2.Y - b2.YMax, gap)
            : (float?)null;
        if (across == null && down == null) return float.PositiveInfinity;
        return MathF.Max(across ?? 1f, down ?? 1f);
    }

    private static (float Gap, bool AFirst)? Gap(float aMin, float aMax, float bMin, float bMax) =>
        aMax <= bMin ? (bMin - aMax, true) : bMax <= aMin ? (aMin - bMax, false) : null;

    private static bool Apart(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;

    private static bool Overlaps(Rect a, Rect window) =>
        a.Width > 0 && a.Height > 0 && a.X < window.XMax && a.XMax > window.X && a.Y < window.YMax && a.YMax > window.Y;

    /// <summary>Gathers the parts of a panel, shown or not, and, when asked, the panels inside it, in drawing order.</summary>
    private static void Collect(GameObject o, List<GameObject> parts, List<(PanelScaler Panel, int PartsBefore)>? inner, bool root)
    {
        // Hidden parts count too, so that a panel keeps its size as its parts come and go.
        if (!o.HasRect) return;
        if (!root && o.GetComponent<PanelScaler>() is { } panel)
        {
            inner?.Add((panel, parts.Count));
            return;
        }
        if (!IsContainer(o.Rect) && o.GetComponent<Canvas>() == null)
        {
            parts.Add(o);
            return;
        }
        foreach (var child in o.Transform.Children) Collect(child.GameObject, parts, inner, root: false);
    }

    /// <summary>A rectangle that is its parent's, whatever the units: it covers what the parent covers.</summary>
    private static bool IsContainer(UiRect r) =>
        r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && r.SizeDelta == Vector2.Zero && r.AnchoredPosition == Vector2.Zero;

    private sealed class Level
    {
        private Rect[] aboveAtOne = new Rect[16];
        private Rect[] above = new Rect[16];

        public List<GameObject> Parts { get; } = [];

        public List<Rect> AtOne { get; } = [];

        public List<Rect> AtTwo { get; } = [];

        public List<(PanelScaler Panel, int PartsBefore)> Inner { get; } = [];

        /// <summary>The parts of the panels inside, one range of them for each panel.</summary>
        public List<GameObject> InnerParts { get; } = [];

        public List<(int From, int To)> InnerRanges { get; } = [];

        public List<Rect> InnerAtOne { get; } = [];

        public List<Rect> InnerAtTwo { get; } = [];

        public void Clear()
        {
            Parts.Clear();
            AtOne.Clear();
            AtTwo.Clear();
            Inner.Clear();
            InnerParts.Clear();
            InnerRanges.Clear();
            InnerAtOne.Clear();
            InnerAtTwo.Clear();
        }

        /// <summary>Every part's rectangle at factor 1 and at factor 2, the panels inside at the same factor.</summary>
        public void Measure(PanelScaler panel)
        {
            for (var factor = 1f; factor <= 2f; factor++)
            {
                panel.Factor = factor;
                foreach (var (p, _) in Inner) p.Factor = p.Grows ? factor : 1f;
                var parts = factor == 1f ? AtOne : AtTwo;
                foreach (var part in Parts) parts.Add(part.Rect.ScreenRect);
                var inner = factor == 1f ? InnerAtOne : InnerAtTwo;
                foreach (var part in InnerParts) inner.Add(part.Rect.ScreenRect);
            }
        }

        /// <summary>The parts from <paramref name="from"/> on, at the designed size and as drawn at <paramref name="factor"/>.</summary>
        public void Above(float factor, int from, out Span<Rect> atOne, out Span<Rect> drawn)
        {
            var count = Parts.Count - from;
            if (above.Length < Parts.Count)
            {
                above = new Rect[Parts.Count * 2];
                aboveAtOne = new Rect[Parts.Count * 2];
            }
            for (var i = from; i < Parts.Count; i++)
            {
                var measured = AtOne.Count == Parts.Count;
                aboveAtOne[i] = measured ? AtOne[i] : Parts[i].Rect.ScreenRect;
                above[i] = measured ? Lerp(AtOne[i], AtTwo[i], factor - 1f) : Parts[i].Rect.ScreenRect;
            }
            atOne = aboveAtOne.AsSpan(from, Math.Max(0, count));
            drawn = above.AsSpan(from, Math.Max(0, count));
        }

        private static Rect Lerp(Rect a, Rect b, float t) =>
            new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t), a.Width + ((b.Width - a.Width) * t), a.Height + ((b.Height - a.Height) * t));
    }
}
