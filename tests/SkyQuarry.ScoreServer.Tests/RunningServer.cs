/*
 * Starts a score server for a test and drives it as a game client would. StartAsync fixes the port
 * and worker count, and the constructor then points the HTTP client at the address the server
 * reports. A test usually takes a secret from NewPlayerAsync, a ticket from SubmitOkAsync and the
 * outcome from SettledAsync, while Server and Pool let it reach beneath the API.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer.Tests;

/// <summary>A score server on a real loopback port with real worker processes, and a client that speaks its API.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(ScoreServer server)
    {
        Server = server;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public ScoreServer Server { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. The workers
    /// argument replaces the count in the options; with 0, submitted games stay queued.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, int workers = 2, TimeProvider? time = null) =>
        new(await ScoreServer.StartAsync(options with { Port = 0, Verification = options.Verification with { Workers = workers } }, TextWriter.Null, time: time));

    /// <summary>A new player's secret.</summary>
    public async Task<string> NewPlayerAsync(string name)
    {
        // The name goes into the JSON unescaped, so it must hold no quote or backslash.
        using var response = await Http.PostAsync("/v1/players", Json($$"""{"name":"{{name}}"}"""));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("secret").GetString()!;
    }

    /// <summary>
    /// A null secret sends no Authorization header. A null key becomes a new GUID, so sending the
    /// same bytes twice makes two submissions; a resend must pass the first key again.
    /// </summary>
    public async Task<HttpResponseMessage> SubmitAsync(string player, string? secret, byte[] replay, string? key = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add("X-Player", player);
        if (secret != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        request.Headers.Add("Idempotency-Key", key ?? Guid.NewGuid().ToString());
        return await Http.SendAsync(request);
    }

    /// <summary>Submits and gives the ticket.</summary>
    public async Task<string> SubmitOkAsync(string player, string secret, byte[] replay, string? key = null)
    {
        using var response = await SubmitAsync(player, secret, replay, key);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("queued", body.RootElement.GetProperty("status").GetString());
        return body.RootElement.GetProperty("ticket").GetString()!;
    }

    /// <summary>The ticket once it is verified or refused (the workers play in real time).</summary>
    public async Task<JsonElement> SettledAsync(string ticket)
    {
        // 3000 polls with 20 ms between them give a game at least 60 seconds to settle.
        for (var i = 0; i < 3000; i++)
        {
            var t = await GetJsonAsync($"/v1/tickets/{ticket}");
            if (t.GetProperty("status").GetString() is "verified" or "refused") return t;
            await Task.Delay(20);
        }
        throw new TimeoutException($"Ticket {ticket} was not settled.");
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {response.StatusCode}");
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return.
        return body.RootElement.Clone();
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    public WorkerPool Pool => Server.Pool;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
