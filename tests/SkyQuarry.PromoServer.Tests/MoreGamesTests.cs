/*
 * Checks the more-games list and its icon route over real HTTP against a server that is started
 * for each test case on a free port. One test reads the JSON list and follows each icon address in
 * it, which ties the list, the address rewriting and the icon files together. The other sends icon
 * names straight to the route and checks which status refuses them.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace SkyQuarry.PromoServer.Tests;

/// <summary>The more-games list and its icons, served from the repository's demo content as a player's run gets them.</summary>
public sealed class MoreGamesTests : IAsyncLifetime, IDisposable
{
    private readonly LineLog log = new();
    private PromotionServer? server;
    /// <summary>
    /// This client only keeps the field non-null until InitializeAsync, which needs the running
    /// server's address, puts one with a base address in its place.
    /// </summary>
    private HttpClient client = new();

    public async Task InitializeAsync()
    {
        server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = DemoContent.Folder }, log);
        client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the client is disposed twice, which HttpClient
    /// permits; the log goes last because the server writes to it until it has stopped.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("?t=1766537100")]
    public async Task The_list_is_served_with_or_without_the_time_query_and_every_icon_it_names_is_a_picture_of_this_server(string query)
    {
        using var response = await client.GetAsync(PromotionServer.MoreGamesPath + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var list = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        foreach (var key in new[] { "game_quit_games", "game_over_games" })
        {
            var games = list[key]!.AsArray();
            Assert.NotEmpty(games);
            foreach (var game in games)
            {
                Assert.False(string.IsNullOrWhiteSpace((string?)game!["app_name"]));
                Assert.True(PromotionServer.IsPackageId((string)game["app_package"]!));
                var icon = (string)game["icon_url"]!;
                Assert.StartsWith(server!.BaseUrl + PromotionServer.MoreGamesIconPrefix, icon, StringComparison.Ordinal);
                using var absolute = new HttpClient();
                // The address is used exactly as listed, with no base address to complete it, so a
                // relative one would fail here.
                using var picture = await absolute.GetAsync(icon);
                Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
                // The first four bytes of the PNG signature show that the body is a picture and
                // not merely labelled as one.
                Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await picture.Content.ReadAsByteArrayAsync())[..4]);
            }
        }
    }

    /// <summary>
    /// A well-formed name without a file gives 404, while a name that is hidden or holds a
    /// separator gives 400. The separators are percent-encoded (%2F is a slash, %5C a backslash) so
    /// that they reach the server inside the name.
    /// </summary>
    [Theory]
    [InlineData("/games/ios/crosspromotion/moregames/icons/nosuchgame.png", HttpStatusCode.NotFound)]
    [InlineData("/games/ios/crosspromotion/moregames/icons/..%2F..%2Ficons%2Flanternreef.png", HttpStatusCode.BadRequest)]
    [InlineData("/games/ios/crosspromotion/moregames/icons/.hidden.png", HttpStatusCode.BadRequest)]
    [InlineData("/games/ios/crosspromotion/moregames/icons/%2E%2E%5Cmoregames.png", HttpStatusCode.BadRequest)]
    public async Task An_icon_name_outside_the_icon_folder_is_refused(string path, HttpStatusCode status)
    {
        using var response = await client.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
    }
}
