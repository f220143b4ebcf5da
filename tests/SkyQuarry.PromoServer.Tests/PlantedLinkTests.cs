/*
 * Checks that the server follows a link only when the file it ends at lies inside the content
 * folder. The PlantedLinks fixture writes the files and links in its constructor, then starts one
 * server and a client for it, which the cases share. PlantedLinkTests asks for each path with GET
 * and HEAD and expects either the known bytes or a plain 404. The files outside hold the word
 * "secret", so a leak shows in the body as well as in the status.
 */
using System.Net;
using System.Text;

namespace SkyQuarry.PromoServer.Tests;

/// <summary>
/// A content folder, given to the server through a link of its own, with links planted in it: to files and a
/// folder outside it, to a file inside it, to nothing and to themselves. Beside it, a folder of things no
/// request may reach.
/// </summary>
public sealed class PlantedLinks : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The plain clip and the plain banner have the same content, so each served path, linked or
    /// not, can be compared with this one value.
    /// </summary>
    public static readonly byte[] ClipBytes = Encoding.UTF8.GetBytes("the clip inside");

    private readonly TempFolder scratch = new();
    private PromotionServer? server;

    public PlantedLinks()
    {
        var content = Path.Combine(scratch.Path, "content");
        var outside = Path.Combine(scratch.Path, "outside");
        scratch.Write("content/videos/clip.mp4", ClipBytes);
        scratch.Write("content/banners/com.example.game.webp", ClipBytes);
        scratch.Write("outside/secret.mp4", "secret"u8.ToArray());
        scratch.Write("outside/moregamesAndroid.JSON", """{ "secret": true }"""u8.ToArray());
        scratch.Write("outside/icons/secret.png", "secret"u8.ToArray());
        scratch.Write("outside/clips/secret.mp4", "secret"u8.ToArray());

        Link(content, "gamespromotion.JSON", "/etc/passwd");
        Link(content, "crosspromotionbundle.respack", Path.Combine(outside, "secret.mp4"));
        Link(content, "banners/com.example.passwd.webp", "/etc/passwd");
        Link(content, "videos/outside.mp4", Path.Combine(outside, "secret.mp4"));
        // A relative target is resolved from the folder the link is in: from content/videos, two
        // steps up and into "outside" is the file beside the content folder.
        Link(content, "videos/climbing.mp4", "../../outside/secret.mp4");
        Link(content, "videos/folder.mp4", outside);
        Link(content, "videos/inside.mp4", "clip.mp4");
        // Two links in a row: the alias leads to videos/inside.mp4, which leads to clip.mp4. It
        // crosses from one served folder to another but stays within the content.
        Link(content, "banners/com.example.alias.webp", "../videos/inside.mp4");
        Link(content, "videos/dangling.mp4", "no-such-clip.mp4");
        Link(content, "videos/loop.mp4", "loop.mp4");
        // A whole served folder that is a link out of the content folder.
        Link(content, "moregames", outside);

        ContentLink = Path.Combine(scratch.Path, "content-link");
        // The server is given this link as its content folder. It has to compare real paths on
        // both sides, or even a plain file would seem to lie outside.
        File.CreateSymbolicLink(ContentLink, content);
    }

    public string ContentLink { get; }

    /// <summary>
    /// Starts as a client without an address so that it is not null if the server fails to start;
    /// InitializeAsync puts the usable one here.
    /// </summary>
    public HttpClient Client { get; private set; } = new();

    /// <summary>
    /// xUnit calls this after the constructor and before the first case, so the links are in place
    /// when the server starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = ContentLink }, TextWriter.Null);
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        // The server is null if starting it failed, and the clean-up must still go through.
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the server has stopped before its folder goes.
    /// Disposing the client twice does no harm, and the recursive delete removes the links without
    /// following them.
    /// </summary>
    public void Dispose()
    {
        Client.Dispose();
        scratch.Dispose();
    }

    /// <summary>
    /// A link's target is stored as text and need not exist, which is what allows the dangling link
    /// and the one to itself. The folder for the link is made first if missing.
    /// </summary>
    private static void Link(string folder, string name, string target)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }
}

/// <summary>
/// The fixture is made once for the class and the cases only read from it, so their order does not
/// matter.
/// </summary>
public sealed class PlantedLinkTests(PlantedLinks planted) : IClassFixture<PlantedLinks>
{
    [Theory]
    [InlineData("the catalogue, a link to /etc/passwd", PromotionServer.CataloguePath, false)]
    [InlineData("the bundle, a link to a file outside", PromotionServer.BundlePath, false)]
    [InlineData("a banner, a link to /etc/passwd", "/games/android/notificationbanner/com.example.passwd.webp", false)]
    [InlineData("a clip, a link to a file outside", "/games/android/crosspromotion/videos/outside.mp4", false)]
    [InlineData("a clip, a relative link that climbs out", "/games/android/crosspromotion/videos/climbing.mp4", false)]
    [InlineData("a clip, a link to a folder outside", "/games/android/crosspromotion/videos/folder.mp4", false)]
    [InlineData("the more-games list, in a folder that links outside", PromotionServer.MoreGamesPath, false)]
    [InlineData("an icon, in a folder that links outside", "/games/ios/crosspromotion/moregames/icons/secret.png", false)]
    [InlineData("a clip, a dangling link", "/games/android/crosspromotion/videos/dangling.mp4", false)]
    [InlineData("a clip, a link to itself", "/games/android/crosspromotion/videos/loop.mp4", false)]
    [InlineData("a clip, a plain file", "/games/android/crosspromotion/videos/clip.mp4", true)]
    [InlineData("a clip, a link to a file inside", "/games/android/crosspromotion/videos/inside.mp4", true)]
    [InlineData("a banner, a link to a link to a file inside", "/games/android/notificationbanner/com.example.alias.webp", true)]
    public async Task Only_files_whose_real_path_is_inside_the_content_folder_are_served(string what, string path, bool served)
    {
        // HEAD is tried too, because its status alone could tell that a file outside exists.
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var response = await planted.Client.SendAsync(new HttpRequestMessage(method, path));
            Assert.True((served ? HttpStatusCode.OK : HttpStatusCode.NotFound) == response.StatusCode, $"{what}, {method}: {response.StatusCode}");
            var body = await response.Content.ReadAsByteArrayAsync();
            // A HEAD answer carries no body, so only GET can be compared with the clip.
            if (served && method == HttpMethod.Get) Assert.Equal(PlantedLinks.ClipBytes, body);
            Assert.DoesNotContain("secret", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
            // The password file on Unix normally has an entry beginning with "root:". This check
            // and the one above also cover the body of a 404.
            Assert.DoesNotContain("root:", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
        }
    }
}
