using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>The start screen's cross-promotion: the catalogue keeper, and the panel with the grid of promoted
/// games and the game button it is made of.</summary>
internal static class PromoScene
{
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Made before anything else of the screen, so that the start-up controller finds
    /// <see cref="CrossPromotionAds.instance"/> set when it asks for the catalogue.</summary>
    public static CrossPromotionAds CrossPromotion(Runtime rt) => rt.CreateObject("CrossPromotionAds").AddComponent<CrossPromotionAds>();

    /// <summary>The panel of promoted games on <paramref name="canvas"/>, hidden: a title, the grid, a loading
    /// line until the grid is built, and a close button.</summary>
    public static GameObject GridPanel(GameObject canvas)
    {
        var (panel, box) = UiKit.Modal(canvas, "MoreGamesPanel", new Vector2(960, 640), UiKit.Rounded, UiKit.SolidPanelColor);
        UiKit.Label(box, "MoreGamesTitle", "More games", 50, TopCenter, new Vector2(0, 22), new Vector2(800, 62)).Bold = true;
        // Three rows of five: the page of games the catalogue keeper fills at most.
        var content = UiKit.Node(box, "MoreGamesContent", TopCenter, new Vector2(0, 96), new Vector2(900, 448));
        var grid = content.AddComponent<GridLayout>();
        grid.columns = 5;
        grid.cellSize = new Vector2(160, 140);
        grid.spacing = new Vector2(16, 14);
        var loading = UiKit.Label(box, "MoreGamesLoading", "Loading games...", 30, Center, Vector2.Zero, new Vector2(600, 50));
        loading.Color = new Color(0.85f, 0.9f, 0.8f);
        var close = UiKit.TextButton(box, "MoreGamesCloseButton", "Close", TopCenter, new Vector2(0, 560), new Vector2(230, 60), 28);
        close.OnClick.AddListener(() => panel.SetActive(false));

        var shows = panel.AddComponent<ShowCrossPromoGames>();
        shows.PrototypeButton = GameButton();
        shows.PrototypeContent = content;
        shows.PrototypeLoading = loading.GameObject;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One promoted game: a rounded tile with the game's icon (child 0) over its name (child 1).</summary>
    public static Template GameButton() => new("GameButton", rt =>
    {
        var o = rt.CreateObject("GameButton");
        o.Tag = "prototype";
        o.Rect.SizeDelta = new Vector2(160, 140);
        var back = o.AddComponent<Image>();
        back.Sprite = UiKit.Rounded;
        back.Color = UiKit.ButtonColor;
        o.AddComponent<Button>();
        var icon = rt.CreateObject("Icon", o.Transform);
        icon.Rect.Anchor(TopCenter, new Vector2(0, 10), new Vector2(88, 88));
        var picture = icon.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var name = rt.CreateObject("Name", o.Transform);
        name.Rect.Anchor(TopCenter, new Vector2(0, 102), new Vector2(156, 32));
        var text = name.AddComponent<Text>();
        text.FontSize = 19;
        text.Bold = true;
        return o;
    });
}
