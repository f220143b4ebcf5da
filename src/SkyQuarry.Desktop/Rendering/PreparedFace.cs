using Raylib_cs;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>One size of one face: raylib's glyphs and rectangles, which the font keeps, and its atlas image.</summary>
internal sealed unsafe class PreparedFace(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas, PreparedFace? standIn)
{
    public int Size { get; } = size;

    public int Count { get; } = count;

    public GlyphInfo* Glyphs { get; } = glyphs;

    public Rectangle* Recs { get; } = recs;

    public Image Atlas { get; } = atlas;

    /// <summary>The few glyphs of the first frame's text in an atlas of their own, or null.</summary>
    public PreparedFace? StandIn { get; } = standIn;
}
