using System.Numerics;
using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Widgets;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Scenes;

/// <summary>The more-games strip of the exit confirmation and of the game-over panel: two rows of five small
/// game tiles, the ten built-in games with their icons painted here, and a loading line.</summary>
internal static class MoreGamesScene
{
    private static readonly Vector2 TopCenter = new(0.5f, 0);

    /// <summary>The maker's games shown when the list cannot be had: package id, title, and two colours.</summary>
    internal static readonly (string Package, string Title, Color Back, Color Mark)[] DefaultGames =
    [
        ("com.quillmere.lanternreef", "Lantern Reef", new(0.04f, 0.24f, 0.36f), new(1f, 0.65f, 0.19f)),
        ("com.quillmere.gravelrally", "Gravel Rally", new(0.42f, 0.23f, 0.12f), new(1f, 0.82f, 0.25f)),
        ("com.quillmere.tidytower", "Tidy Tower", new(0.29f, 0.17f, 0.48f), new(0.48f, 0.91f, 0.78f)),
        ("com.quillmere.pantryrush", "Pantry Rush", new(0.18f, 0.42f, 0.16f), new(1f, 0.88f, 0.4f)),
        ("com.quillmere.frostline", "Frostline", new(0.55f, 0.75f, 0.9f), new(0.1f, 0.2f, 0.45f)),
        ("com.quillmere.emberkeep", "Ember Keep", new(0.45f, 0.08f, 0.06f), new(1f, 0.55f, 0.2f)),
        ("com.quillmere.orbitdash", "Orbit Dash", new(0.05f, 0.05f, 0.16f), new(0.95f, 0.95f, 1f)),
        ("com.quillmere.meadowmatch", "Meadow Match", new(0.56f, 0.78f, 0.32f), new(0.95f, 0.3f, 0.5f)),
        ("com.quillmere.harborhop", "Harbor Hop", new(0.12f, 0.46f, 0.56f), new(1f, 1f, 1f)),
        ("com.quillmere.quarrykart", "Quarry Kart", new(0.36f, 0.36f, 0.38f), new(0.98f, 0.78f, 0.1f)),
    ];

    private static Sprite[]? defaultIcons;

    /// <summary>Puts the strip at <paramref name="top"/> of <paramref name="box"/> and the panel behaviour on
    /// <paramref name="panel"/>, whose tag (set here) chooses the list.</summary>
    public static CrossPromotionNew Strip(GameObject panel, string tag, GameObject box, float top)
    {
        panel.Tag = tag;
        UiKit.Label(box, "MoreGamesLabel", "More games", 26, TopCenter, new Vector2(0, top), new Vector2(600, 34)).Color = new Color(0.85f, 0.9f, 0.8f);
        var content = UiKit.Node(box, "MoreGamesList", TopCenter, new Vector2(0, top + 40), new Vector2(640, 226));
        var grid = content.AddComponent<GridLayout>();
        grid.columns = 5;
        grid.cellSize = new Vector2(118, 108);
        grid.spacing = new Vector2(12, 10);
        var loading = UiKit.Label(box, "MoreGamesListLoading", "Loading games...", 24, TopCenter, new Vector2(0, top + 130), new Vector2(600, 40));
        loading.Color = new Color(0.85f, 0.9f, 0.8f);

        var games = panel.AddComponent<CrossPromotionNew>();
        games.button = SmallGameButton();
        games.content = content;
        games.loading = loading.GameObject;
        games.GameImages = defaultIcons ??= [.. DefaultGames.Select(g => new Sprite(Icon(g.Package, g.Back, g.Mark), g.Package))];
        games.textfiles = [.. DefaultGames.Select(g => g.Title)];
        return games;
    }

    /// <summary>One game: a small rounded tile with its icon (child 0) over its name (child 1).</summary>
    public static Template SmallGameButton() => new("SmallGameButton", rt =>
    {
        var o = rt.CreateObject("SmallGameButton");
        o.Tag = "prototype";
        o.Rect.SizeDelta = new Vector2(118, 108);
        var back = o.AddComponent<Image>();
        back.Sprite = UiKit.Rounded;
        back.Color = UiKit.ButtonColor;
        o.AddComponent<Button>();
        var icon = rt.CreateObject("Icon", o.Transform);
        icon.Rect.Anchor(TopCenter, new Vector2(0, 8), new Vector2(66, 66));
        var picture = icon.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var name = rt.CreateObject("Name", o.Transform);
        name.Rect.Anchor(TopCenter, new Vector2(0, 78), new Vector2(116, 26));
        var text = name.AddComponent<Text>();
        text.FontSize = 15;
        text.Bold = true;
        return o;
    });

    /// <summary>A rounded tile in the game's colour with an emblem of its own, picked by the package id.</summary>
    private static Texture2D Icon(string package, Color back, Color mark)
    {
        var kind = Array.FindIndex(DefaultGames, g => g.Package == package);
        return Paint(package, 96, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var tile = Coverage(RoundedBox(x, y, 0.92f, 0.92f, 0.28f), 96);
            var c = Layer(Color.Clear, back, tile);
            c = Layer(c, Mix(back, Color.White, 0.25f), tile * Coverage(MathF.Abs(RoundedBox(x, y, 0.84f, 0.84f, 0.22f)) - 0.03f, 96));
            return Layer(c, mark, Coverage(Emblem(kind, x, y), 96));
        });
    }

    /// <summary>The signed distance to each game's emblem.</summary>
    private static float Emblem(int kind, float x, float y) => kind switch
    {
        // A lantern: a body under a small cap.
        0 => MathF.Min(RoundedBox(x, y + 0.08f, 0.26f, 0.36f, 0.12f), Box(x, y - 0.38f, 0.14f, 0.06f)),
        // Two wheels under a car's body.
        1 => MathF.Min(Box(x, y - 0.05f, 0.5f, 0.16f), MathF.Min(Circle(x + 0.3f, y + 0.22f, 0.14f), Circle(x - 0.3f, y + 0.22f, 0.14f))),
        // Three stacked blocks.
        2 => MathF.Min(Box(x, y + 0.36f, 0.42f, 0.12f), MathF.Min(Box(x, y + 0.04f, 0.32f, 0.12f), Box(x, y - 0.28f, 0.22f, 0.12f))),
        // A jar with a lid.
        3 => MathF.Min(RoundedBox(x, y + 0.1f, 0.3f, 0.32f, 0.1f), Box(x, y - 0.3f, 0.34f, 0.06f)),
        // A snowflake of three bars.
        4 => MathF.Min(Box(x, y, 0.5f, 0.06f), MathF.Min(Bar(x, y, 1.047f), Bar(x, y, -1.047f))),
        // A flame: a drop pointing up.
        5 => MathF.Min(Circle(x, y + 0.15f, 0.3f), MathF.Max(((MathF.Abs(x) * 2f) + y - 0.6f) * 0.45f, -(y + 0.1f))),
        // A planet in a ring.
        6 => MathF.Min(Circle(x, y, 0.26f), MathF.Abs(Ellipse(x, y, 0, 0, 0.6f, 0.2f, Vector2.Normalize(new Vector2(1, 0.35f)))) - 0.04f),
        // A flower: four petals round a centre.
        7 => MathF.Min(MathF.Min(Circle(x - 0.22f, y, 0.18f), Circle(x + 0.22f, y, 0.18f)), MathF.Min(Circle(x, y - 0.22f, 0.18f), Circle(x, y + 0.22f, 0.18f))),
        // A frog's leap: an arc over a dot.
        8 => MathF.Min(MathF.Max(MathF.Abs(Circle(x, y + 0.2f, 0.42f)) - 0.06f, -y - 0.2f), Circle(x + 0.42f, y + 0.3f, 0.1f)),
        // A kart's wheel.
        _ => MathF.Min(MathF.Abs(Circle(x, y, 0.42f)) - 0.1f, MathF.Min(Box(x, y, 0.42f, 0.05f), Box(x, y, 0.05f, 0.42f))),
    };

    private static float Bar(float x, float y, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return Box((x * cos) + (y * sin), (-x * sin) + (y * cos), 0.5f, 0.06f);
    }
}
