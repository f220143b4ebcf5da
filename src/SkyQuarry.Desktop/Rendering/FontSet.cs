using Raylib_cs;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// The interface font, regular and bold, rasterised once at a few sizes so that text of any size is
/// drawn from an atlas close to it (scaled up a lot a glyph blurs, scaled down a lot it shimmers).
/// An atlas becomes a texture when text first needs it, or when <see cref="UploadNext"/> gets to it: the
/// launch's first frame (the loading canvas) waits only for the sizes it shows, and draws its text from
/// small atlases of only that text's glyphs (the 96-pixel atlas of every glyph is 2048x2048, about 8 ms to
/// upload on a software renderer).
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] Sizes = [24, 48, 96];

    // Space round each glyph in an atlas, as raylib's own loader leaves.
    private const int GlyphPadding = 4;

    private readonly FontFace[] regular;
    private readonly FontFace[] bold;
    private readonly bool owned;

    private FontSet(FontFace[] regular, FontFace[] bold, bool owned)
    {
        this.regular = regular;
        this.bold = bold;
        this.owned = owned;
    }

    /// <summary>Loads the fonts from <paramref name="folder"/>; without them raylib's built-in font stands in,
    /// with one log line.</summary>
    public static FontSet Load(string folder, Log log) => Load(Prepare(folder), log);

    /// <summary>Rasterises the fonts in <paramref name="folder"/> into atlases with their mipmaps, on the CPU
    /// only, so that any thread can do it while the window opens; null when the regular font is missing.
    /// Each size also gets a small atlas of the glyphs of <paramref name="firstText"/>, which text made only
    /// of those is drawn from until the whole atlas is a texture.</summary>
    public static PreparedFonts Prepare(string folder, string firstText = "")
    {
        var regularPath = Path.Combine(folder, RegularFile);
        var boldPath = Path.Combine(folder, BoldFile);
        if (!File.Exists(regularPath)) return new PreparedFonts(regularPath, null, null);
        if (!File.Exists(boldPath)) boldPath = regularPath;
        var codepoints = Codepoints();
        var first = firstText.EnumerateRunes().Select(r => r.Value).Distinct().Where(codepoints.Contains).ToArray();
        return new PreparedFonts(regularPath, PrepareFaces(regularPath, codepoints, first), PrepareFaces(boldPath, codepoints, first));
    }

    /// <summary>Takes the prepared atlases, to be made into textures on the thread that owns the GL context.</summary>
    public static FontSet Load(PreparedFonts prepared, Log log)
    {
        if (prepared.Regular == null || prepared.Bold == null)
        {
            log.Warning($"Font {prepared.RegularPath} is missing; the interface uses the built-in pixel font.");
            var face = new FontFace(Raylib.GetFontDefault());
            return new FontSet([face], [face], owned: false);
        }
        return new FontSet(LoadFaces(prepared.Regular), LoadFaces(prepared.Bold), owned: true);
    }

    public FontFace Pick(bool isBold, float pixelSize)
    {
        var faces = isBold ? bold : regular;
        foreach (var f in faces)
        {
            if (f.Size >= pixelSize * 0.9f) return f;
        }
        return faces[^1];
    }

    private static PreparedFace[] PrepareFaces(string path, int[] codepoints, int[] first)
    {
        var data = File.ReadAllBytes(path);
        var faces = new PreparedFace[Sizes.Length];
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                // What raylib's own loader does, less the upload; the mipmaps are made here too, since having
                // the GPU make them costs a software renderer a long compilation on first use.
                var glyphs = Raylib.LoadFontData(file, data.Length, Sizes[i], points, codepoints.Length, FontType.Default);
                if (glyphs == null) throw new InvalidOperationException($"The font {path} could not be read.");
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Sizes[i], GlyphPadding, 0);
                var standIn = first.Length > 0 ? PrepareStandIn(glyphs, codepoints, first, Sizes[i]) : null;
                // Text is drawn from the atlas; the glyphs' own pictures (megabytes at the large sizes) are not used again.
                for (var g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = default;
                }
                Raylib.ImageMipmaps(&atlas);
                faces[i] = new PreparedFace(Sizes[i], codepoints.Length, glyphs, recs, atlas, standIn);
            }
        }
        return faces;
    }

    /// <summary>An atlas of only the glyphs <paramref name="first"/>, packed from the same glyph pictures as the
    /// whole atlas, so text drawn from either looks the same; before those pictures are freed.</summary>
    private static PreparedFace PrepareStandIn(GlyphInfo* glyphs, int[] codepoints, int[] first, int size)
    {
        // raylib frees the font's glyphs with its own allocator, so they are allocated with it.
        var subset = (GlyphInfo*)Raylib.MemAlloc((uint)(first.Length * sizeof(GlyphInfo)));
        for (var g = 0; g < first.Length; g++) subset[g] = glyphs[Array.IndexOf(codepoints, first[g])];
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(subset, &recs, first.Length, size, GlyphPadding, 0);
        // The pictures belong to the whole set's glyphs, which free them.
        for (var g = 0; g < first.Length; g++) subset[g].Image = default;
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFace(size, first.Length, subset, recs, atlas, null);
    }

    private static Font FontOf(PreparedFace p) => new()
    {
        BaseSize = p.Size,
        GlyphCount = p.Count,
        GlyphPadding = GlyphPadding,
        Glyphs = p.Glyphs,
        Recs = p.Recs,
    };

    private static FontFace[] LoadFaces(PreparedFace[] prepared)
    {
        var faces = new FontFace[prepared.Length];
        for (var i = 0; i < prepared.Length; i++)
        {
            var p = prepared[i];
            var standIn = p.StandIn is PreparedFace s ? new FontFace(FontOf(s), s.Atlas) : null;
            faces[i] = new FontFace(FontOf(p), p.Atlas, standIn);
        }
        return faces;
    }

    /// <summary>Makes one atlas not yet needed into a texture; false when all are. On the GL context's thread,
    /// once a frame, so that every size is ready before the player sees much text.</summary>
    public bool UploadNext()
    {
        foreach (var f in regular)
        {
            if (f.Upload()) return true;
        }
        foreach (var f in bold)
        {
            if (f.Upload()) return true;
        }
        return false;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return [.. list];
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in regular) f.Unload();
        foreach (var f in bold) f.Unload();
    }
}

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
    /// Only text at the atlas size or larger: smaller text samples the mipmaps, which differ between the two atlases
    /// where the glyphs' neighbours do.</summary>
    public Font FontFor(ReadOnlySpan<int> codepoints, float pixelSize)
    {
        if (atlas != null && standIn != null && pixelSize >= Size && standIn.Holds(codepoints)) return standIn.Font;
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

/// <summary>Fonts rasterised on the CPU and not yet made into textures (<see cref="FontSet.Prepare"/>).</summary>
internal sealed record PreparedFonts(string RegularPath, PreparedFace[]? Regular, PreparedFace[]? Bold);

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
