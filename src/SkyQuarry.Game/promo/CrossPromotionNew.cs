using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// A panel of the maker's other games, on a quit panel (tagged "gamequit") or a game-over panel ("gameover"):
/// each time it shows, it fetches the more-games list on a worker thread, then one icon per listed game, and
/// makes a button for each game that is not installed. Offline, or when the list makes no button at all, it
/// shows the ten built-in games. It also carries a quit button's operation.
/// </summary>
/// <remarks>
/// Buttons appear in the order their icons arrive, not in list order. The worker only downloads and parses;
/// it hands what it got to the main thread through a queue that the panel drains each frame, tagged with the
/// fill it belongs to, so a list that arrives after the panel was shown again is dropped.
/// </remarks>
public class CrossPromotionNew : Behaviour
{
    public const string MoreGamesPath = "/games/ios/crosspromotion/moregames/moregamesAndroid.JSON";

    /// <summary>The largest list accepted: far beyond any real one, small enough to parse in a moment.</summary>
    public const long MaxListBytes = 8L * 1024 * 1024;

    /// <summary>The largest icon accepted.</summary>
    public const long MaxIconBytes = 2L * 1024 * 1024;

    /// <summary>What an icon may cost: the panel draws it at 128 px (twice that at the largest interface), so
    /// it is kept at 256 px at most, and decoding it may take 24 MiB, enough for a 1024x1024 store icon of any
    /// depth. The panel's ten icons then hold 2.5 MiB, where ten 16-bit 4096x4096 ones asked for 2.5 GB.</summary>
    public static readonly PictureBudget IconBudget = new(24L * 1024 * 1024, ShrinkTo: 256);

    /// <summary>The thread of the latest list download.</summary>
    public Thread? thread;

    public string ANDROID_JSON_URL = "";

    /// <summary>The last more-games list parsed.</summary>
    public JsonElement? jsonData;

    /// <summary>The game button: child 0 its icon, child 1 its name, tagged "prototype".</summary>
    public Template? button;

    /// <summary>Receives the game buttons.</summary>
    public GameObject? content;

    /// <summary>Icons of the built-in games; each sprite is named after its game's package id.</summary>
    public Sprite[] GameImages = [];

    /// <summary>Names of the built-in games, in the order of <see cref="GameImages"/>.</summary>
    public string[] textfiles = [];

    public GameObject? loading;

    /// <summary>The sprite made from the icon received last.</summary>
    public Sprite? s;

    /// <summary>The most list entries whose icons are fetched: the panel holds two rows of five, and a list of
    /// thousands must not start thousands of downloads.</summary>
    public int maxGames = 10;

    /// <summary>As deep as lists nest before the parser gives up on them.</summary>
    private const int MaxDepth = 64;

    private readonly ConcurrentQueue<(int Fill, JsonElement? List, string Error)> handed = new();
    private int fill;

    protected override void Awake()
    {
        ANDROID_JSON_URL = Locator.Settings(Runtime).Promotion.BaseUrl.TrimEnd('/') + MoreGamesPath;
    }

    protected override void OnEnable()
    {
        // The promotion's lines stay silent in normal running.
        Runtime.Log.Enabled = false;
        DestroyAll();
        fill++;
        if (!InternetStatus())
        {
            showDefaultGames();
            return;
        }
        var mine = fill;
        thread = new Thread(() => DownloadJSON(mine)) { IsBackground = true, Name = "More games list" };
        thread.Start();
    }

    protected override void Update()
    {
        while (handed.TryDequeue(out var list))
        {
            // A list for an earlier showing of the panel is not this one's to show.
            if (list.Fill != fill) continue;
            if (list.List is { } games) ProcessList(games);
            else Runtime.Log.Error("More-games list not used: " + list.Error);
        }
    }

    /// <summary>Removes the game buttons this panel shows, and the downloaded resource bundles' cache. Only
    /// its own: another panel's grid (the more-games panel under the exit confirmation) keeps its buttons.</summary>
    public void DestroyAll()
    {
        GameButtons.DestroyIn(content);
        // Bundles are never cached by download on this runtime: each one is loaded from its bytes and kept
        // only by whoever asked for it, so there is nothing more to clear.
    }

    /// <summary>The ten built-in games, installed or not.</summary>
    public void showDefaultGames()
    {
        loading?.SetActive(false);
        for (var k = 0; k < 10; k++)
        {
            // Scene data with fewer than ten games shows the ones it has.
            if (k >= GameImages.Length || k >= textfiles.Length) break;
            var image = GameImages[k];
            MakeButton(textfiles[k], image.Name, image);
        }
    }

    /// <summary>Worker-thread body of the fill begun at the latest enable.</summary>
    public void DownloadJSON() => DownloadJSON(fill);

    private void DownloadJSON(int forFill)
    {
        try
        {
            using var request = Runtime.Web.GetText(ANDROID_JSON_URL + getUTCTime(), MaxListBytes);
            var waiting = ((IAsyncResult)request.Completion).AsyncWaitHandle;
            // Checked a few times a second, as a phone reports losing its network while a download hangs.
            while (!waiting.WaitOne(200))
            {
                if (!InternetStatus())
                {
                    request.Abort();
                    Runtime.Log.Error("Download Exception");
                    return;
                }
            }
            if (!request.Succeeded || request.Bytes.Length == 0)
            {
                Runtime.Log.Error("More-games list not fetched: " + (request.Succeeded ? "the body is empty" : request.Error));
                return;
            }
            // Parsed here, off the main thread: the scene is only touched once the tree is handed over.
            handed.Enqueue(Parse(request.Text, out var error) is { } list ? (forFill, list, "") : (forFill, null, error));
        }
        catch (Exception e)
        {
            // Nothing on this thread may end the process.
            Runtime.Log.Error("Download Exception" + e.Message);
        }
    }

    /// <summary>"?t=" and the UTC time in whole seconds since 1970, which changes the address every second.</summary>
    public string getUTCTime()
    {
        var seconds = (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        return "?t=" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Parses a more-games list and starts the icon downloads of the panel's own list.</summary>
    public void ProcessJSON(string jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        if (Parse(jsonString, out var error) is { } list) ProcessList(list);
        else Runtime.Log.Error("More-games list not used: " + error);
    }

    /// <summary>The list, which a key given twice or a string without text makes malformed, like text that is
    /// no JSON at all: either would throw later, from whichever read touched it first.</summary>
    private static JsonElement? Parse(string text, out string error)
    {
        using var document = PromotionJson.Parse(text, MaxDepth, out error);
        // Its own copy: the document's buffers go back to the pool here.
        return document?.RootElement.Clone();
    }

    private void ProcessList(JsonElement list)
    {
        jsonData = list;
        var key = GameObject.Tag switch
        {
            "gamequit" => "game_quit_games",
            "gameover" => "game_over_games",
            _ => null,
        };
        if (key == null) return;
        if (list.ValueKind != JsonValueKind.Object || !list.TryGetProperty(key, out var games) || games.ValueKind != JsonValueKind.Array)
        {
            Runtime.Log.Error($"More-games list not used: it has no list \"{key}\".");
            return;
        }
        var n = games.GetArrayLength();
        if (n > maxGames)
        {
            Runtime.Log.Warning($"The more-games list has {n.ToString(CultureInfo.InvariantCulture)} games; the first {maxGames.ToString(CultureInfo.InvariantCulture)} are shown.");
            n = maxGames;
        }
        for (var i = 0; i < n; i++)
        {
            if (!InternetStatus()) continue;
            var game = games[i];
            StartCoroutine(DownloadICON(TextOf(game, "app_name"), TextOf(game, "app_package"), TextOf(game, "icon_url"), n, i));
        }
    }

    /// <summary>A member's text form, as the list's values are read: a string's text, a number's digits; "" when
    /// the entry is no object or lacks the member.</summary>
    private static string TextOf(JsonElement game, string member)
    {
        if (game.ValueKind != JsonValueKind.Object || !game.TryGetProperty(member, out var value)) return "";
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Null => "",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => value.GetRawText(),
        };
    }

    /// <summary>Coroutine: fetches one icon (decoded off the main thread) and makes its game's button.</summary>
    public IEnumerator DownloadICON(string name, string package, string url, int length, int i)
    {
        using var request = Runtime.Web.GetTexture(url, MaxIconBytes, budget: IconBudget);
        yield return request;
        if (!request.Succeeded || request.Texture == null || request.Bytes.Length == 0)
        {
            // A failed or refused download is already a line of the log, with its reason. When it was the
            // list's last and nothing was shown, the built-in games stand in, rather than a panel that
            // says it is loading for ever.
            if (i == length - 1 && !GameButtons.AnyIn(content)) showDefaultGames();
            yield break;
        }
        if (content != null && content.Transform.ChildCount > 0) loading?.SetActive(false);
        if (!IsAppInstalled(package))
        {
            s = SpriteOf(request.Texture, package);
            MakeButton(name, package, s);
            if (s == null) Runtime.Log.Info("the s of package is NULLLL    " + package);
        }
        // The last entry of the list, whichever icon arrives last: with no button made by then, the
        // built-in games stand in.
        if (i == length - 1 && !GameButtons.AnyIn(content)) showDefaultGames();
    }

    /// <summary>Decodes icon bytes into a sprite; none (with a log line) when they are no usable picture.</summary>
    public Sprite? ConvertToWebP(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            Runtime.Log.Error("File not found error ");
            return null;
        }
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes, IconBudget))
        {
            Runtime.Log.Error("Exception Error : the bytes are not a picture that can be used");
            return null;
        }
        return SpriteOf(texture, "");
    }

    private static Sprite? SpriteOf(Texture2D texture, string name) =>
        texture.Width > 0 && texture.Height > 0 ? new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), name) : null;

    private void MakeButton(string name, string package, Sprite? icon)
    {
        if (button == null) return;
        var made = Runtime.Instantiate(button);
        var root = made.Transform;
        if (content != null) root.SetParent(content.Transform, false);
        root.LocalScale = Vector3.One;
        if (root.ChildCount > 0 && root.GetChild(0).GameObject.GetComponent<Image>() is { } picture) picture.Sprite = icon;
        if (root.ChildCount > 1 && root.GetChild(1).GameObject.GetComponent<Text>() is { } title) title.Value = name;
        made.GetComponent<Button>()?.OnClick.AddListener(() => OnClick(package));
    }

    /// <summary>True when the system can start the game; a failing query counts as not installed.</summary>
    public bool IsAppInstalled(string bundleID)
    {
        try
        {
            return Locator.Packages(Runtime).HasLaunchIntent(bundleID);
        }
        catch (Exception e)
        {
            // Whatever the package query throws, the panel goes on without it.
            Runtime.Log.Error("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Opens the store page of a listed game.</summary>
    public void OnClick(string pckgName) => Locator.Links(Runtime).Open(CrossPromotionAds.StorePage + pckgName);

    public bool InternetStatus() => Runtime.Network.IsReachable;

    /// <summary>Ends the application through the exit plug-in: settings written, window closed, a clean exit.</summary>
    public void QuitApplication() => Locator.Exit(Runtime).AN_Exit();
}
