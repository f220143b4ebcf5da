using System.Text.Json.Nodes;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Promo;

/// <summary>
/// A promotion server on 127.0.0.1, a data folder that outlives each launch, and the start screen's promotion
/// objects (the catalogue keeper and the panel of promoted games, as the screen makes them) built alone.
/// </summary>
internal sealed class PromoWorld : IDisposable
{
    public static readonly (string Package, string Name)[] Games =
    [
        ("com.maker.alpine.shooter", "Alpine Shooter"),
        ("com.maker.harbor.fishing", "Harbor Fishing"),
        ("com.maker.desert.rally", "Desert Rally"),
    ];

    public TestHttpServer Server { get; } = new();

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "skyquarry-promo-" + Guid.NewGuid().ToString("N"));

    public Harness H { get; private set; } = null!;

    public GameObject Panel { get; private set; } = null!;

    public static CrossPromotionAds Ads => CrossPromotionAds.instance ?? throw new InvalidOperationException("No catalogue keeper.");

    public string CatalogueFile => Path.Combine(DataPath, "Resources", "crosspromotion.json");

    public string BundleFile => Path.Combine(DataPath, "Resources", "crosspromotionbundle.respack");

    public string CatalogueUrl => Server.Url(CrossPromotionAds.CataloguePath);

    public string BundleUrl => Server.Url(CrossPromotionAds.BundleFilePath);

    /// <summary>Starts the game's promotion anew on the same data folder, as a new process would.</summary>
    public Harness Launch(bool online = true)
    {
        H?.Dispose();
        H = new Harness(GameScreens.Register, dataPath: DataPath, network: online ? NetworkMode.ForceOnline : NetworkMode.ForceOffline);
        Locator.Settings(H.Runtime).Promotion.BaseUrl = Server.Url("");
        H.Runtime.Web.Timeout = TimeSpan.FromSeconds(1);
        H.Build(rt =>
        {
            PromoScene.CrossPromotion(rt);
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            Panel = PromoScene.GridPanel(canvas);
            return Panel;
        });
        // The keeper switches the log off as it is made; the tests read what it would have said.
        H.Runtime.Log.Enabled = true;
        H.CaptureLog();
        return H;
    }

    public PromoWorld Serve(byte[] catalogue, byte[] bundle)
    {
        Server.On(CrossPromotionAds.CataloguePath, TestHttpServer.Reply(200, catalogue, "application/json"));
        Server.On(CrossPromotionAds.BundleFilePath, TestHttpServer.Reply(200, bundle));
        return this;
    }

    /// <summary>Files in the cache folder as an earlier run left them.</summary>
    public void Cache(byte[]? catalogue, byte[]? bundle)
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "Resources"));
        if (catalogue != null) File.WriteAllBytes(CatalogueFile, catalogue);
        if (bundle != null) File.WriteAllBytes(BundleFile, bundle);
    }

    public void Open() => Panel.SetActive(true);

    public void Close() => Panel.SetActive(false);

    /// <summary>The game buttons shown, in the grid's order.</summary>
    public List<GameObject> Buttons()
    {
        var content = H.Find("MoreGamesContent").Transform;
        var shown = new List<GameObject>();
        foreach (var child in content.Children)
        {
            if (child.GameObject.IsAlive && child.GameObject.ActiveInHierarchy) shown.Add(child.GameObject);
        }
        return shown;
    }

    public List<string> ButtonNames() => [.. Buttons().Select(b => b.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Value)];

    public Task Settle(Func<bool> condition, string what) => H.Settle(condition, what);

    /// <summary>Some frames more, for anything that would still happen.</summary>
    public async Task Linger(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            H.Frames(1);
            await Task.Delay(5);
        }
    }

    public List<string> Errors()
    {
        return H.LogMessages(LogLevel.Error);
    }

    public static byte[] Catalogue(int version, params (string Package, string Name)[] games)
    {
        if (games.Length == 0) games = Games;
        return System.Text.Encoding.UTF8.GetBytes(CatalogueJson(version, games).ToJsonString());
    }

    public static JsonObject CatalogueJson(int version, (string Package, string Name)[] games)
    {
        static JsonArray List(IEnumerable<string> names) => [.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n })];
        return new JsonObject
        {
            ["Version"] = version,
            ["PackagesURL"] = List(games.Select(g => g.Package)),
            ["PackagesNAME"] = List(games.Select(g => g.Name)),
            ["VideoURL"] = List(["https://videos.example/alpine.mp4"]),
            ["VideoPackageNAME"] = List([games[0].Package]),
            ["VideoTITLE"] = List([games[0].Name]),
        };
    }

    /// <summary>A bundle with one icon per name, each its own colour.</summary>
    public static byte[] Bundle(params string[] sprites)
    {
        if (sprites.Length == 0) sprites = ["alpine", "harbor", "desert"];
        var writer = new ResourceBundleWriter();
        for (var i = 0; i < sprites.Length; i++) writer.AddSprite(sprites[i], Icons.Solid(16, (byte)(40 * i), 120, 200));
        return writer.ToArray();
    }

    public void Dispose()
    {
        H?.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }
}
