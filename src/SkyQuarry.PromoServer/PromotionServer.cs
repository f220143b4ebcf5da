using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace SkyQuarry.PromoServer;

/// <summary>
/// Serves a cross-promotion content folder to the game, on the loopback interface only:
/// <list type="bullet">
/// <item><c>gamespromotion.JSON</c>, the catalogue, with every <c>{base}</c> replaced by this server's own
/// address, so clip URLs in it point here whatever port was taken;</item>
/// <item><c>crosspromotionbundle.respack</c>, the bundle of icons;</item>
/// <item><c>videos/NAME.mp4</c>, the promotion clips, with range requests (the video player seeks in them);</item>
/// <item><c>banners/PACKAGE.webp</c>, one notification banner per game;</item>
/// <item><c>moregames/moregamesAndroid.JSON</c>, the more-games list, with <c>{base}</c> replaced as in the
/// catalogue (the game adds a time query, which changes nothing here), and <c>moregames/icons/NAME.png</c>, its icons.</item>
/// </list>
/// A name is served only when its real path, links resolved, is a file inside the content folder
/// (<see cref="ContentFolder"/>). Every request is logged as one line.
/// </summary>
internal sealed partial class PromotionServer : IAsyncDisposable
{
    public const string CataloguePath = "/games/android/crosspromotion/newcrosspromotion/gamespromotion.JSON";
    public const string BundlePath = "/games/android/crosspromotion/newcrosspromotion/crosspromotionbundle.respack";
    public const string ClipPrefix = "/games/android/crosspromotion/videos/";
    public const string BannerPrefix = "/games/android/notificationbanner/";
    public const string MoreGamesPath = "/games/ios/crosspromotion/moregames/moregamesAndroid.JSON";
    public const string MoreGamesIconPrefix = "/games/ios/crosspromotion/moregames/icons/";

    public const string CatalogueFile = "gamespromotion.JSON";
    public const string BundleFile = "crosspromotionbundle.respack";
    public const string ClipFolder = "videos";
    public const string BannerFolder = "banners";
    public const string MoreGamesFolder = "moregames";
    public const string MoreGamesFile = "moregamesAndroid.JSON";

    /// <summary>What the catalogue says where this server's address goes.</summary>
    public const string BasePlaceholder = "{base}";

    private readonly WebApplication app;
    private readonly Socket listener;

    private PromotionServer(WebApplication app, Socket listener, string baseUrl)
    {
        this.app = app;
        this.listener = listener;
        BaseUrl = baseUrl;
    }

    /// <summary>The address it listens on, such as http://127.0.0.1:5087, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Takes the port: from here on connections wait for the server instead of being refused, so a
    /// script can start the game at once while <see cref="StartAsync"/> brings the web stack up.</summary>
    public static Socket Listen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Loopback only: the content is for the game on this machine, not for the network.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The address a socket made by <see cref="Listen"/> is reached at, without a trailing slash.</summary>
    public static string AddressOf(Socket listener) => $"http://{listener.LocalEndPoint}";

    /// <summary>Starts serving on a socket from <see cref="Listen"/> (made here when none is given), which the
    /// server then owns; <paramref name="log"/> gets one line per request.</summary>
    public static async Task<PromotionServer> StartAsync(ServerOptions options, TextWriter log, Socket? listener = null, CancellationToken cancel = default)
    {
        listener ??= Listen(options.Port);
        var content = options.ContentPath;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = content });
        builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)listener.Handle));
        // The request lines below say what a player's run needs; the framework's own lines only matter when it fails.
        builder.Logging.ClearProviders().AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);

        var app = builder.Build();
        log = TextWriter.Synchronized(log);
        app.Use(async (context, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            await next(context);
            var request = context.Request;
            var range = request.Headers.Range.Count > 0 ? $" ({request.Headers.Range})" : "";
            // A video player closes a clip's connection when it seeks; that is no failure, but worth seeing.
            var closed = context.RequestAborted.IsCancellationRequested ? ", closed by the client" : "";
            // The path is written escaped, so a request cannot put line breaks or control characters in the log.
            await log.WriteLineAsync($"{request.Method} {request.Path.ToUriComponent()}{range} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms{closed}");
        });

        string[] getAndHead = [HttpMethods.Get, HttpMethods.Head];
        // Taken once: a folder given through a link is served as the folder it leads to.
        var folder = new ContentFolder(content);
        app.MapMethods(CataloguePath, getAndHead, (HttpContext context, CancellationToken aborted) =>
            WithBase(context, folder.File(CatalogueFile), aborted));
        app.MapMethods(MoreGamesPath, getAndHead, (HttpContext context, CancellationToken aborted) =>
            WithBase(context, folder.File(MoreGamesFolder, MoreGamesFile), aborted));
        app.MapMethods(MoreGamesIconPrefix + "{name}.png", getAndHead, (string name) =>
            ClipName().IsMatch(name) ? FileOr404(folder.File(MoreGamesFolder, "icons", name + ".png"), "image/png") : Results.BadRequest());
        app.MapMethods(BundlePath, getAndHead, () => FileOr404(folder.File(BundleFile), "application/zip"));
        app.MapMethods(ClipPrefix + "{name}.mp4", getAndHead, (string name) =>
            ClipName().IsMatch(name) ? FileOr404(folder.File(ClipFolder, name + ".mp4"), "video/mp4") : Results.BadRequest());
        app.MapMethods(BannerPrefix + "{package}.webp", getAndHead, (string package) =>
            IsPackageId(package) ? FileOr404(folder.File(BannerFolder, package + ".webp"), "image/webp") : Results.BadRequest());

        await app.StartAsync(cancel);
        return new PromotionServer(app, listener, AddressOf(listener));
    }

    /// <summary>Ends when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        listener.Dispose();
    }

    /// <summary>An Android package id: two or more dot-separated names of letters, digits and underscores,
    /// each starting with a letter. Nothing else can name a banner, so no request reaches outside its folder.</summary>
    internal static bool IsPackageId(string package) => package.Length <= 255 && PackageId().IsMatch(package);

    /// <summary>A JSON file of the content with every <see cref="BasePlaceholder"/> made this server's address;
    /// <paramref name="path"/> is null when the content has no such file.</summary>
    private static async Task<IResult> WithBase(HttpContext context, string? path, CancellationToken aborted)
    {
        if (path == null) return Results.NotFound();
        // The address the game reached this server by; the connection's own end, not the Host header a
        // client may set to anything.
        var local = context.Connection;
        var baseUrl = $"http://{new IPEndPoint(local.LocalIpAddress ?? IPAddress.Loopback, local.LocalPort)}";
        var text = (await File.ReadAllTextAsync(path, Encoding.UTF8, aborted)).Replace(BasePlaceholder, baseUrl, StringComparison.Ordinal);
        return Results.Text(text, "application/json", Encoding.UTF8);
    }

    private static IResult FileOr404(string? path, string contentType)
    {
        if (path == null) return Results.NotFound();
        var file = new FileInfo(path);
        if (!file.Exists) return Results.NotFound();
        return Results.File(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, enableRangeProcessing: true);
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z")]
    private static partial Regex PackageId();

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]{0,127}\z")]
    private static partial Regex ClipName();
}
