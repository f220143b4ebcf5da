using System.Collections;
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// The cross-promotion catalogue and its bundle of icons, cached in the data folder, and the grid of promoted
/// games built from them; also the process's "application is away" flag. The first one made lives for the
/// whole process; later ones are neither kept nor removed.
/// </summary>
/// <remarks>
/// The catalogue is fetched at start-up (the start-up controller runs <see cref="GetJSONFile"/>) and, with no
/// catalogue cached, when a panel asks for the grid; the bundle only when the catalogue's version is newer
/// than the one the bundle on the device belongs to, or when none is cached. A download that fails, or
/// brings something that does not check out, leaves both cache files as they were. Downloads, and reading
/// and checking what arrives or what the cache holds, run off the main thread; frames only wait for them.
/// </remarks>
public class CrossPromotionAds : Behaviour
{
    public const string CataloguePath = "/games/android/crosspromotion/newcrosspromotion/gamespromotion.JSON";
    public const string BundleFilePath = "/games/android/crosspromotion/newcrosspromotion/crosspromotionbundle.respack";
    public const string StorePage = "market://details?id=";

    /// <summary>True while the application has lost focus or is paused.</summary>
    public bool isPaused;

    public static CrossPromotionAds? instance;

    public string androidJSONUrl = "";

    public string bundleURL = "";

    public string bundlePath = "";

    /// <summary>The cached catalogue; the promotion popup reads it too.</summary>
    public string jsonPath = "";

    /// <summary>The game button template of the last <see cref="Show"/>: child 0 an icon image, child 1 a
    /// name text, tagged "prototype".</summary>
    public Template? PrototypeButton;

    public GameObject? PrototypeContent;

    public GameObject? PrototypeLoading;

    /// <summary>Loaded once per process, from the download or the cache file, and kept.</summary>
    public ResourceBundle? bundle;

    /// <summary>Version of the catalogue parsed last.</summary>
    public int JsonVersion;

    /// <summary>The panel that asked for the grid; the grid is built only while it is alive and showing.</summary>
    public GameObject? PanelObjectRef;

    /// <summary>Set once the grid build made a button; the build shows installed games only when none was made.</summary>
    public bool isAllGamesInstalled;

    /// <summary>The most buttons a grid shows: a catalogue may list thousands of entries, a panel holds one page.</summary>
    public int maxButtons = 15;

    private Coroutine? gridBuild;

    protected override void Awake()
    {
        var data = Runtime.Application.DataPath;
        Runtime.Log.Info("path:" + data);
        jsonPath = data + "/Resources/crosspromotion.json";
        bundlePath = data + "/Resources/crosspromotionbundle.respack";
        var server = Locator.Settings(Runtime).Promotion.BaseUrl.TrimEnd('/');
        androidJSONUrl = server + CataloguePath;
        bundleURL = server + BundleFilePath;
        if (instance == null)
        {
            instance = this;
            Runtime.DontDestroyOnLoad(GameObject);
            RemoveStrayDownloads(data + "/Resources/");
        }
        // Nothing switches it on again: every log line of the game is silent from here on.
        Runtime.Log.Enabled = false;
    }

    protected override void OnApplicationFocus(bool hasFocus) => isPaused = !hasFocus;

    protected override void OnApplicationPause(bool paused) => isPaused = paused;

    /// <summary>Asked by a panel when it shows: builds the grid from the cache, or fetches what is missing first.</summary>
    public void Show(GameObject? RefObj, Template? RefButton, GameObject? RefContent, GameObject? RefLoading)
    {
        PrototypeContent = RefContent;
        PrototypeLoading = RefLoading;
        PrototypeButton = RefButton;
        PanelObjectRef = RefObj;
        isAllGamesInstalled = false;
        if (!InternetStatus())
        {
            ShowGamesIfFilesExistAtPath();
            return;
        }
        if (!File.Exists(jsonPath))
        {
            StartCoroutine(GetJSONFile());
            return;
        }
        // Only the start-up download refreshes a cached catalogue.
        if (File.Exists(bundlePath) || bundle != null)
        {
            ShowCrossPromoGames();
            return;
        }
        StartCoroutine(GetBundleOfCachedCatalogue());
    }

    /// <summary>A catalogue is cached but no bundle: its version names the bundle to fetch.</summary>
    private IEnumerator GetBundleOfCachedCatalogue()
    {
        var path = jsonPath;
        var reading = new BackgroundWork<(PromotionCatalogue? Catalogue, string Error)>(() => PromotionCatalogue.ReadFile(path));
        yield return reading;
        var (catalogue, error) = reading.Result;
        if (catalogue == null)
        {
            Runtime.Log.Error("Cached catalogue not used: " + error);
            yield break;
        }
        JsonVersion = catalogue.Version;
        StartCoroutine(GetAssetBundle(JsonVersion));
    }

    /// <summary>Builds the grid when the cache allows it; with no catalogue cached, shows the panel's loading indicator.</summary>
    public void ShowGamesIfFilesExistAtPath()
    {
        if (!PanelShowing()) return;
        if (!File.Exists(jsonPath))
        {
            PrototypeLoading?.SetActive(true);
            return;
        }
        if (bundle != null || File.Exists(bundlePath)) ShowCrossPromoGames();
    }

    /// <summary>Coroutine: downloads the catalogue, caches it once it checks out, and fetches the
    /// bundle when the catalogue is newer than the bundle on the device.</summary>
    public IEnumerator GetJSONFile()
    {
        using var request = Runtime.Web.GetText(androidJSONUrl, PromotionCatalogue.MaxBytes);
        yield return request;
        if (!request.Succeeded)
        {
            Runtime.Log.Error(request.Error);
            ShowGamesIfFilesExistAtPath();
            yield break;
        }
        var body = request.Bytes;
        var parsing = new BackgroundWork<(PromotionCatalogue? Catalogue, string Error)>(() => PromotionCatalogue.Parse(body));
        yield return parsing;
        var (catalogue, error) = parsing.Result;
        if (catalogue == null)
        {
            // Not JSON, or no version to compare: refused before any file is touched, it never replaces a good one.
            Runtime.Log.Error("Catalogue from " + androidJSONUrl + " not used: " + error);
            yield break;
        }
        JsonVersion = catalogue.Version;
        if (catalogue.Skipped.Length > 0) Runtime.Log.Warning("Catalogue from " + androidJSONUrl + ": " + catalogue.Skipped);
        var staging = StageCacheFile(jsonPath, body);
        yield return staging;
        var (temporary, failure) = staging.Result;
        if (temporary == null)
        {
            Runtime.Log.Error("IOException while Json Write: " + failure);
            yield break;
        }
        // The new catalogue takes the old one's place and the rotation starts over in one step: no frame sees
        // the new catalogue beside the old rotation index.
        try
        {
            ReplacedFile.Publish(temporary, jsonPath);
            if (Runtime.Settings.GetInt("JsonVersionOnDevice") < JsonVersion)
            {
                ResetVideoCrossPromotion();
                // The bundle on the device belongs to an older catalogue, but it stays until the new one is
                // written over it: a new bundle that fails or is refused must not leave the grid without icons.
                StartCoroutine(GetAssetBundle(JsonVersion));
            }
            else if (File.Exists(bundlePath) || bundle != null)
            {
                ShowCrossPromoGames();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            Runtime.Log.Error("IOException while Json Write: " + e.Message);
        }
    }

    /// <summary>Coroutine: downloads the bundle and uses it at once, unless one is loaded already; then
    /// fetches it again for the cache.</summary>
    public IEnumerator GetAssetBundle(int version)
    {
        using var request = Runtime.Web.GetBundle(bundleURL);
        yield return request;
        // A failed or refused download is already a line of the log, with its reason; the cache stays.
        if (!request.Succeeded)
        {
            ShowGamesIfFilesExistAtPath();
            yield break;
        }
        // Two downloads may race; the first to finish is the one used for the rest of the process. One
        // loaded meanwhile from the older bundle file still leaves this newer one to be cached.
        if (bundle == null)
        {
            bundle = request.Bundle;
            if (bundle != null && PanelShowing()) ShowCrossPromoGames();
        }
        else if (Runtime.Settings.GetInt("JsonVersionOnDevice") >= version)
        {
            yield break;
        }
        StartCoroutine(SaveAssetBundle(version));
    }

    /// <summary>Coroutine: fetches the bundle's bytes for the cache file, and only then records the
    /// catalogue version it belongs to.</summary>
    public IEnumerator SaveAssetBundle(int version)
    {
        // Fetched as a bundle, so that only bytes that load as one reach the cache: a second answer that
        // is cut short or has been tampered with must not replace what the next start would load.
        using var request = Runtime.Web.GetBundle(bundleURL);
        yield return request;
        if (!request.Succeeded) yield break;
        var staging = StageCacheFile(bundlePath, request.Bytes);
        yield return staging;
        var (temporary, failure) = staging.Result;
        if (temporary == null)
        {
            Runtime.Log.Error("IOException while AssetBundle Write: " + failure);
            yield break;
        }
        try
        {
            // The file and the catalogue version it belongs to change together.
            ReplacedFile.Publish(temporary, bundlePath);
            Runtime.Settings.SetInt("JsonVersionOnDevice", version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            Runtime.Log.Error("IOException while AssetBundle Write: " + e.Message);
        }
    }

    /// <summary>Builds the grid from the cached catalogue and the bundle, in place of any grid shown before.
    /// The catalogue (and the bundle file, the first time) are read and checked off the main thread, so the
    /// buttons appear a frame or two later; a newer build replaces one still reading.</summary>
    public void ShowCrossPromoGames()
    {
        if (!PanelShowing()) return;
        PrototypeLoading?.SetActive(false);
        DestroyAll();
        StopCoroutine(gridBuild);
        gridBuild = null;
        if (!File.Exists(jsonPath))
        {
            Runtime.Log.Error("Show Game Error AsssetBundle Not Exist: ");
            return;
        }
        gridBuild = StartCoroutine(BuildGrid());
    }

    private IEnumerator BuildGrid()
    {
        var catalogueFile = jsonPath;
        var bundleFile = bundle == null && File.Exists(bundlePath) ? bundlePath : null;
        var reading = new BackgroundWork<(PromotionCatalogue? Catalogue, string Error, ResourceBundleResult? Bundle)>(() =>
        {
            var (catalogue, error) = PromotionCatalogue.ReadFile(catalogueFile);
            return (catalogue, error, bundleFile == null ? null : ResourceBundle.LoadFile(bundleFile));
        });
        yield return reading;
        var (catalogue, error, loaded) = reading.Result;
        if (loaded != null && bundle == null)
        {
            if (loaded.Bundle != null) bundle = loaded.Bundle;
            else Runtime.Log.Error("Cached bundle not used: " + loaded.Error);
        }
        // The panel may have closed while the files were read.
        if (!PanelShowing()) yield break;
        if (catalogue == null)
        {
            Runtime.Log.Error("Cached catalogue not used: " + error);
            yield break;
        }
        var games = catalogue.Games;
        var n = games.Count;
        Runtime.Log.Info("games count:  " + n.ToString(CultureInfo.InvariantCulture));
        // Cleared for each build, not only by Show: a build that follows another (a download finishing while
        // the panel shows) must still fall back to the installed games when its first pass makes nothing.
        isAllGamesInstalled = false;
        var made = 0;
        for (var i = 0; i < n && made < maxButtons; i++)
        {
            var game = games[i];
            if (GameInstalled(game.Package)) continue;
            if (MakeGameButton(game)) made++;
        }
        if (isAllGamesInstalled) yield break;
        // Every promoted game is installed or has no icon: show the installed ones after all.
        Runtime.Log.Info("games count:  " + n.ToString(CultureInfo.InvariantCulture));
        var self = Runtime.Application.Identifier;
        for (var i = 0; i < n && made < maxButtons; i++)
        {
            var game = games[i];
            if (game.Package == self) continue;
            if (MakeGameButton(game)) made++;
        }
    }

    /// <summary>A button for a game, when the bundle holds its icon: the sprite is named after the third
    /// dot-separated segment of the package id, so an id of fewer segments has none.</summary>
    private bool MakeGameButton(PromotionCatalogue.Game game)
    {
        var package = game.Package;
        var segments = package.Split('.');
        if (segments.Length < 3 || bundle == null || !bundle.Contains(segments[2]) || PrototypeButton == null) return false;
        var sprite = bundle.LoadSprite(segments[2]);
        if (sprite == null)
        {
            Runtime.Log.Error($"The icon \"{segments[2]}\" of {package} does not load.");
            return false;
        }
        isAllGamesInstalled = true;
        var button = Runtime.Instantiate(PrototypeButton);
        var root = button.Transform;
        if (root.ChildCount > 0 && root.GetChild(0).GameObject.GetComponent<Image>() is { } icon) icon.Sprite = sprite;
        if (root.ChildCount > 1 && root.GetChild(1).GameObject.GetComponent<Text>() is { } name) name.Value = game.Name;
        if (PrototypeContent != null) root.SetParent(PrototypeContent.Transform, false);
        root.LocalScale = System.Numerics.Vector3.One;
        button.GetComponent<Button>()?.OnClick.AddListener(() => OnClick(package));
        return true;
    }

    /// <summary>Removes the game buttons of the grid being shown; the other panels' buttons are theirs.</summary>
    public void DestroyAll()
    {
        GameButtons.DestroyIn(PrototypeContent);
    }

    /// <summary>True when the system can start the game; a failing query counts as not installed.</summary>
    public bool GameInstalled(string bundleID)
    {
        try
        {
            return Locator.Packages(Runtime).HasLaunchIntent(bundleID);
        }
        catch (Exception e)
        {
            // Whatever the package query throws, the grid goes on without it.
            Runtime.Log.Error("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Opens the store page of a promoted game.</summary>
    public void OnClick(string pckgName) => Locator.Links(Runtime).Open(StorePage + pckgName);

    public bool InternetStatus() => Runtime.Network.IsReachable;

    public void ResetVideoCrossPromotion() => Runtime.Settings.SetInt("NextGameIndex", 0);

    private bool PanelShowing() => PanelObjectRef != null && PanelObjectRef.ActiveInHierarchy;

    /// <summary>Writes what is to become a cache file to a temporary file beside it, off the main thread,
    /// creating the cache folder first; the caller renames it over the old file on the main thread, in one
    /// step with whatever must change with it, so that a crash never leaves a cut-off file for the next start
    /// to read. Gives the temporary file, or null and the failure's message.</summary>
    private BackgroundWork<(string? Temporary, string Failure)> StageCacheFile(string path, byte[] bytes)
    {
        var folder = Runtime.Application.DataPath + "/Resources/";
        return new BackgroundWork<(string?, string)>(() =>
        {
            // Two downloads of one file may finish together (the start-up one and a panel's): each writes its own.
            var temporary = $"{path}.{Guid.NewGuid():N}.download";
            try
            {
                Directory.CreateDirectory(folder);
                ReplacedFile.Stage(temporary, bytes);
                return (temporary, "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporary);
                return (null, e.Message);
            }
        });
    }

    /// <summary>Temporary files of writes that a crash or a kill cut short; before the first copy is made no
    /// write of this process is under way, so every one left is a stray.</summary>
    private static void RemoveStrayDownloads(string folder)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var stray in Directory.EnumerateFiles(folder, "*.download")) TryDelete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went away or cannot be listed: nothing to tidy.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next start.
        }
    }
}
