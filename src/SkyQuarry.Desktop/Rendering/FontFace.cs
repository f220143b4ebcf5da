using Raylib_cs;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>One rasterised font with the advance of each glyph, for measuring lines without native calls.</summary>
internal sealed unsafe class FontFace
{
    private readonly Dictionary<int, int> glyphIndex;
    private readonly float[] advance;
    private readonly int fallback;
    private readonly FontFace? standIn;
    private Font font;
    private Image? atlas;

    /// <param name="font">The glyphs; its texture is made from <paramref name="atlas"/> when first drawn with,
    /// or is there already when no atlas is given.</param>
    /// <param name="standIn">A few of the same glyphs in a small atlas, drawn from while the whole one is not a texture.</param>
    public FontFace(Font font, Image? atlas = null, FontFace? standIn = null)
    {
        this.font = font;
        this.atlas = atlas;
        this.standIn = standIn;
        Size = font.BaseSize;
        glyphIndex = new Dictionary<int, int>(font.GlyphCount);
        advance = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            glyphIndex[g.Value] = i;
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        // Like raylib's own drawing, a glyph the font lacks is shown as '?'.
        fallback = glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The font to draw with, its texture made first if it is not yet; on the GL context's thread.</summary>
    public Font Font
    {
        get
        {
            Upload();
            return font;
        }
    }

    /// <summary>The font to draw <paramref name="codepoints"/> with at <paramref name="pixelSize"/>: the small atlas
    /// while the whole one is not yet a texture and the small one holds every glyph asked for, else <see cref="Font"/>.
    /// Only text at least half the atlas size: the small atlas holds only the mipmaps that such text samples.</summary>
    public Font FontFor(ReadOnlySpan<int> codepoints, float pixelSize)
    {
        if (atlas != null && standIn != null && pixelSize >= Size * 0.5f && standIn.Holds(codepoints)) return standIn.Font;
        return Font;
    }

    private bool Holds(ReadOnlySpan<int> codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (!glyphIndex.ContainsKey(cp)) return false;
        }
        return true;
    }

    /// <summary>The pixel size the atlas was rasterised at.</summary>
    public int Size { get; }

    /// <summary>Makes the atlas into a texture; false when that was done already.</summary>
    public bool Upload()
    {
        if (atlas is not Image image) return false;
        atlas = null;
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (font.Texture.Id == 0) throw new InvalidOperationException("A font atlas could not be made into a texture.");
        // Mipmaps keep text drawn smaller than its atlas from shimmering.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Frees the glyphs and the texture, or the atlas that never became one.</summary>
    public void Unload()
    {
        standIn?.Unload();
        if (atlas is Image image) Raylib.UnloadImage(image);
        atlas = null;
        Raylib.UnloadFont(font);
    }

    /// <summary>Width of one glyph at the atlas size.</summary>
    public float Advance(int codepoint) => advance[glyphIndex.TryGetValue(codepoint, out var i) ? i : fallback];
}
