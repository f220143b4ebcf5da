using Raylib_cs;
using SkyQuarry.Engine.Logging;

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

    // An atlas's texels are raylib's grey and alpha, a byte each.
    private const int TexelBytes = 2;

    // Mipmaps of the whole atlas that a small atlas copies: text down to half the atlas size samples no others.
    private const int StandInLevels = 3;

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
                // Text is drawn from the atlas; the glyphs' own pictures (megabytes at the large sizes) are not used again.
                for (var g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = default;
                }
                Raylib.ImageMipmaps(&atlas);
                var standIn = first.Length > 0 && atlas.Format == PixelFormat.UncompressedGrayAlpha ? PrepareStandIn(glyphs, recs, atlas, codepoints, first, Sizes[i]) : null;
                faces[i] = new PreparedFace(Sizes[i], codepoints.Length, glyphs, recs, atlas, standIn);
            }
        }
        return faces;
    }

    /// <summary>An atlas of only the glyphs <paramref name="first"/>: each one's block of the whole atlas, in its
    /// first <see cref="StandInLevels"/> mipmaps too, copied as it is, so that text drawn from either looks the same.</summary>
    private static PreparedFace PrepareStandIn(GlyphInfo* glyphs, Rectangle* fullRecs, Image full, int[] codepoints, int[] first, int size)
    {
        // A block's corners are on whole texels of every copied level, with a texel of that level to spare
        // round the glyph's padding for the filtering.
        const int Align = 1 << (StandInLevels - 1);
        var n = first.Length;
        var blocks = new (int X, int Y, int W, int H)[n];
        var index = new int[n];
        int width = 0, height = Align;
        for (var g = 0; g < n; g++)
        {
            index[g] = Array.IndexOf(codepoints, first[g]);
            var r = fullRecs[index[g]];
            var x0 = Math.Max(0, FloorTo((int)r.X - GlyphPadding - Align, Align));
            var y0 = Math.Max(0, FloorTo((int)r.Y - GlyphPadding - Align, Align));
            var x1 = Math.Min(full.Width, CeilTo((int)MathF.Ceiling(r.X + r.Width) + GlyphPadding + Align, Align));
            var y1 = Math.Min(full.Height, CeilTo((int)MathF.Ceiling(r.Y + r.Height) + GlyphPadding + Align, Align));
            blocks[g] = (x0, y0, x1 - x0, y1 - y0);
            width += x1 - x0;
            height = Math.Max(height, y1 - y0);
        }

        // raylib frees the font's glyphs, rectangles and pictures with its own allocator, so they are allocated with it.
        var subset = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        // The whole chain down to one texel, as a texture with mipmaps must have; the levels below the copied
        // ones stay empty, since only text at least half the atlas size is drawn from it.
        var levels = 1 + (int)Math.Log2(Math.Max(width, height));
        var bytes = 0;
        for (var l = 0; l < levels; l++) bytes += Math.Max(1, width >> l) * Math.Max(1, height >> l) * TexelBytes;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(data, bytes).Clear();
        var source = (byte*)full.Data;
        var x = 0;
        for (var g = 0; g < n; g++)
        {
            subset[g] = glyphs[index[g]];
            var b = blocks[g];
            var r = fullRecs[index[g]];
            recs[g] = new Rectangle(x + (r.X - b.X), r.Y - b.Y, r.Width, r.Height);
            long from = 0, to = 0;
            for (var l = 0; l < StandInLevels; l++)
            {
                int fullWidth = full.Width >> l, ownWidth = width >> l;
                for (var row = 0; row < b.H >> l; row++)
                {
                    var src = source + from + ((((long)((b.Y >> l) + row) * fullWidth) + (b.X >> l)) * TexelBytes);
                    var dst = data + to + ((((long)row * ownWidth) + (x >> l)) * TexelBytes);
                    Buffer.MemoryCopy(src, dst, (b.W >> l) * TexelBytes, (b.W >> l) * TexelBytes);
                }
                from += (long)fullWidth * (full.Height >> l) * TexelBytes;
                to += (long)ownWidth * (height >> l) * TexelBytes;
            }
            x += b.W;
        }
        var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = full.Format };
        return new PreparedFace(size, n, subset, recs, atlas, null);
    }

    private static int FloorTo(int value, int step) => value / step * step;

    private static int CeilTo(int value, int step) => (value + step - 1) / step * step;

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
