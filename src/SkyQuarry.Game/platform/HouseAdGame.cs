using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Platform;

/// <summary>One of the maker's games as its house advertisement shows it: title, line, store package and
/// colours, and a picture painted in code the first time it is needed.</summary>
public sealed class HouseAdGame
{
    private readonly Lazy<Sprite> picture;

    private HouseAdGame(string title, string tagline, string packageId, Color backdrop, Color accent, Func<Texture2D> paint, string? clipUrl = null)
    {
        ClipUrl = clipUrl;
        Title = title;
        Tagline = tagline;
        PackageId = packageId;
        Backdrop = backdrop;
        Accent = accent;
        picture = new Lazy<Sprite>(() => new Sprite(paint(), title), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Title { get; }

    public string Tagline { get; }

    public string PackageId { get; }

    public Color Backdrop { get; }

    public Color Accent { get; }

    public string StoreLink => "market://details?id=" + PackageId;

    /// <summary>The web address of the game's clip; null for the built-in games, of which only
    /// <see cref="Video"/> has a clip (shipped with the game), the others showing their picture.</summary>
    public string? ClipUrl { get; }

    /// <summary>The picture, painted on first need; <see cref="PaintAhead"/> has it painted beforehand.</summary>
    public Sprite Picture => picture.Value;

    /// <summary>The picture if it is painted already, else null (and its painting under way): what a frame
    /// may take without waiting for a worker.</summary>
    public Sprite? PictureIfPainted
    {
        get
        {
            if (picture.IsValueCreated) return picture.Value;
            PaintAhead();
            return null;
        }
    }

    /// <summary>Paints the picture on a worker thread, so that showing it costs the frame nothing (a picture
    /// takes some tens of milliseconds to paint the first time).</summary>
    public void PaintAhead()
    {
        if (!picture.IsValueCreated) ThreadPool.QueueUserWorkItem(static game => _ = game.picture.Value, this, preferLocal: false);
    }

    /// <summary>The game of the built-in clip, which every rewarded video plays.</summary>
    public static readonly HouseAdGame Video = new("Pantry Rush", "Stack the shelves before the doors open!", "com.quillmere.pantryrush",
        new Color(0.36f, 0.16f, 0.08f), new Color(1f, 0.62f, 0.18f), PantryPicture);

    public static readonly HouseAdGame[] All =
    [
        Video,
        new("Tidy Tower", "Stack every room before the lift comes.", "com.quillmere.tidytower",
            new Color(0.05f, 0.20f, 0.33f), new Color(0.35f, 0.80f, 0.95f), TowerPicture),
        new("Lantern Reef", "Light the reef, one lantern at a time.", "com.quillmere.lanternreef",
            new Color(0.16f, 0.08f, 0.26f), new Color(1f, 0.80f, 0.32f), LanternPicture),
    ];

    /// <summary>The game a rewarded video shows when asked to feature <paramref name="featured"/>: a built-in
    /// game by its package id (with the clip address it was given), another game with its title and clip on a
    /// plain picture of its own colour; none asked, the built-in clip's game.</summary>
    public static HouseAdGame Featuring(FeaturedGame? featured)
    {
        if (featured == null) return Video;
        var url = featured.VideoUrl is { } u && Uri.TryCreate(u, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) ? u : null;
        var known = Array.Find(All, g => g.PackageId == featured.PackageId);
        if (known != null && url == null) return known;
        if (known != null) return new HouseAdGame(known.Title, known.Tagline, known.PackageId, known.Backdrop, known.Accent, () => known.Picture.Texture, url);
        var title = string.IsNullOrWhiteSpace(featured.Title) ? featured.PackageId : featured.Title;
        var (backdrop, accent) = ColoursOf(featured.PackageId);
        return new HouseAdGame(title, "", featured.PackageId, backdrop, accent, () => PlainPicture(featured.PackageId, backdrop, accent), url);
    }

    /// <summary>Two colours picked by the package id, so a game looks the same each time it is shown.</summary>
    private static (Color Backdrop, Color Accent) ColoursOf(string packageId)
    {
        var hue = (uint)StableHash(packageId) % 360 / 360f;
        return (Hsv(hue, 0.6f, 0.35f), Hsv((hue + 0.5f) % 1f, 0.55f, 0.95f));
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text) hash = unchecked((hash * 31) + c);
        return hash;
    }

    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = (h * 6) - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - (f * s)), t = v * (1 - ((1 - f) * s));
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return new Color(r, g, b);
    }

    private const int Size = 256;

    /// <summary>A rounded tile with a ring, for a game whose picture the game does not carry.</summary>
    private static Texture2D PlainPicture(string name, Color backdrop, Color accent) => Paint(name, Size, (x, y) =>
    {
        var frame = Coverage(RoundedBox(x, y, 0.92f, 0.92f, 0.14f), Size);
        var c = Layer(Color.Clear, Mix(backdrop, accent, (y + 1) / 4), frame);
        return Layer(c, accent, Coverage(MathF.Abs(Circle(x, y, 0.45f)) - 0.07f, Size));
    });

    /// <summary>Three shelves of jars in warm light.</summary>
    private static Texture2D PantryPicture() => Paint("PantryRush", Size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = Mix(new Color(0.55f, 0.30f, 0.14f), new Color(0.85f, 0.55f, 0.25f), (y + 1) / 2);
        var frame = Coverage(RoundedBox(x, y, 0.92f, 0.92f, 0.14f), Size);
        c = Layer(Color.Clear, c, frame);
        for (var s = 0; s < 3; s++)
        {
            var shelfY = -0.7f + (s * 0.55f);
            c = Layer(c, new Color(0.32f, 0.16f, 0.07f), Coverage(Box(x, y - shelfY, 0.86f, 0.035f), Size) * frame);
            for (var j = 0; j < 4; j++)
            {
                var jx = -0.6f + (j * 0.4f);
                var jar = RoundedBox(x - jx, y - shelfY - 0.17f, 0.13f, 0.14f, 0.05f);
                var lid = Box(x - jx, y - shelfY - 0.34f, 0.11f, 0.03f);
                var tint = ((s + j) % 3) switch
                {
                    0 => new Color(0.90f, 0.25f, 0.20f),
                    1 => new Color(0.98f, 0.75f, 0.20f),
                    _ => new Color(0.45f, 0.75f, 0.30f),
                };
                c = Layer(c, tint, Coverage(jar, Size));
                c = Layer(c, new Color(0.85f, 0.85f, 0.80f), Coverage(lid, Size));
                c = Layer(c, Color.White.WithAlpha(0.5f), Coverage(Box(x - jx + 0.06f, y - shelfY - 0.2f, 0.02f, 0.07f), Size));
            }
        }
        return c;
    });

    /// <summary>A tower of coloured rooms, each a little askew, against an evening sky.</summary>
    private static Texture2D TowerPicture() => Paint("TidyTower", Size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var frame = Coverage(RoundedBox(x, y, 0.92f, 0.92f, 0.14f), Size);
        var c = Mix(new Color(0.98f, 0.70f, 0.45f), new Color(0.35f, 0.65f, 0.90f), (y + 1) / 2);
        c = Layer(c, new Color(0.25f, 0.45f, 0.30f), Coverage(y + 0.72f, Size));
        for (var i = 0; i < 5; i++)
        {
            var cy = -0.6f + (i * 0.28f);
            var shift = 0.06f * MathF.Sin(i * 2.3f);
            var tint = (i % 3) switch
            {
                0 => new Color(0.92f, 0.35f, 0.30f),
                1 => new Color(0.98f, 0.80f, 0.30f),
                _ => new Color(0.40f, 0.70f, 0.90f),
            };
            c = Layer(c, tint, Coverage(RoundedBox(x - shift, y - cy, 0.36f - (i * 0.03f), 0.12f, 0.03f), Size));
            c = Layer(c, new Color(1f, 0.95f, 0.75f), Coverage(Box(x - shift, y - cy, 0.06f, 0.05f), Size));
        }
        return Layer(Color.Clear, c, frame);
    });

    /// <summary>Lanterns glowing over a dark reef.</summary>
    private static Texture2D LanternPicture() => Paint("LanternReef", Size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var frame = Coverage(RoundedBox(x, y, 0.92f, 0.92f, 0.14f), Size);
        var c = Mix(new Color(0.10f, 0.05f, 0.18f), new Color(0.30f, 0.14f, 0.40f), (y + 1) / 2);
        c = Layer(c, new Color(0.20f, 0.12f, 0.22f), Coverage(y + 0.55f, Size));
        c = Layer(c, new Color(0.12f, 0.08f, 0.12f), Coverage(y + 0.2f - (0.25f * MathF.Abs(x)), Size));
        for (var i = 0; i < 3; i++)
        {
            var lx = -0.55f + (i * 0.55f);
            var ly = 0.25f - (i % 2 * 0.18f);
            var glow = MathF.Max(0, 1 - (MathF.Sqrt(((x - lx) * (x - lx)) + ((y - ly) * (y - ly))) / 0.42f));
            c = Layer(c, new Color(1f, 0.75f, 0.30f), glow * glow * 0.6f);
            c = Layer(c, new Color(0.35f, 0.18f, 0.08f), Coverage(Box(x - lx, y - ly - 0.3f, 0.01f, 0.2f), Size));
            c = Layer(c, new Color(1f, 0.82f, 0.35f), Coverage(RoundedBox(x - lx, y - ly, 0.1f, 0.13f, 0.05f), Size));
            c = Layer(c, new Color(0.55f, 0.12f, 0.10f), Coverage(Box(x - lx, y - ly - 0.15f, 0.12f, 0.025f), Size));
        }
        return Layer(Color.Clear, c, frame);
    });
}
