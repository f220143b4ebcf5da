/*
 * Runs a promotion server on the demo content and fetches from it with the web requests of a
 * headless game runtime. The catalogue, bundle and banner are requested side by side; the
 * catalogue then decides what else is checked, as its package names pick sprites from the bundle
 * and its clip addresses are fetched in turn. The server and the runtime live only as long as the
 * test.
 */
using System.Text.Json.Nodes;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.PromoServer.Tests;

/// <summary>The demo content as the game fetches it: through the engine's own web requests.</summary>
public sealed class GameDownloadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_game_gets_the_demo_catalogue_bundle_clips_and_banner_from_the_server()
    {
        // Port 0 lets the system pick a free port, so the addresses below are built from
        // server.BaseUrl.
        await using var server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = DemoContent.Folder }, TextWriter.Null);
        using var harness = new Harness(network: NetworkMode.ForceOnline);
        var web = harness.Runtime.Web;

        using var catalogueRequest = web.GetText(server.BaseUrl + PromotionServer.CataloguePath);
        using var bundleRequest = web.GetBundle(server.BaseUrl + PromotionServer.BundlePath);
        using var bannerRequest = web.GetBytes($"{server.BaseUrl}{PromotionServer.BannerPrefix}{ApplicationIdentity.Default.Identifier}.webp");
        // The three requests share one time limit, so a request that never completes fails the
        // test instead of hanging it.
        await Task.WhenAll(catalogueRequest.Completion, bundleRequest.Completion, bannerRequest.Completion).WaitAsync(Patience);

        Assert.True(catalogueRequest.Succeeded, catalogueRequest.Error);
        var catalogue = JsonNode.Parse(catalogueRequest.Text)!;
        Assert.True(bundleRequest.Succeeded, bundleRequest.Error);
        foreach (var entry in catalogue["PackagesURL"]!.AsArray())
        {
            // The third part of the package name is the sprite's name: "com.quillmere.pantryrush"
            // gives "pantryrush".
            Assert.NotNull(bundleRequest.Bundle!.LoadSprite(((string)entry!["name"]!).Split('.')[2]));
        }
        Assert.True(bannerRequest.Succeeded, bannerRequest.Error);
        // WebP is a RIFF container, so its first four bytes are these letters.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bannerRequest.Bytes, 0, 4));

        foreach (var entry in catalogue["VideoURL"]!.AsArray())
        {
            var url = (string)entry!["name"]!;
            // The address must already carry this server's own base, port included, or the request
            // below would go elsewhere.
            Assert.StartsWith(server.BaseUrl + PromotionServer.ClipPrefix, url, StringComparison.Ordinal);
            using var clip = web.GetBytes(url);
            await clip.Completion.WaitAsync(Patience);
            Assert.True(clip.Succeeded, $"{url}: {clip.Error}");
            // An MP4 starts with its "ftyp" box.
            Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(clip.Bytes, 4, 4));
        }
    }
}
