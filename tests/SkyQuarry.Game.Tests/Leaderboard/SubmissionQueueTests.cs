/*
 * Follows submissions from the waiting folder to the server and back to a verdict. A test adds a
 * replay under a GUID key, calls PumpAsync for each round of sending or asking, and has the fake
 * server verify in between, since a game stays in Verifying until then. Posts counts sends and
 * Submissions counts distinct games, which is how duplicates are told from resends. State lives in
 * the folder's files, so tests tamper with those or open a second queue over them.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Game.Tests.Leaderboard;

/// <summary>The waiting submissions against a server on a real loopback port: each queue over the same folder
/// stands for one run of the game, so a fresh queue is the game started again after it was killed.</summary>
public sealed class SubmissionQueueTests : IDisposable
{
    /// <summary>
    /// Playing a game to get a valid replay is costly, so it is done once, on first use, and the
    /// bytes are shared by the tests. They must not be changed in place; the damaged case takes a
    /// shortened copy.
    /// </summary>
    private static readonly Lazy<byte[]> Replay = new(() =>
    {
        using var player = new InputPlayer();
        player.ToPlay().FireAtNothing().Home();
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    });

    private static readonly DateTimeOffset Now = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);

    private readonly string data = Path.Combine(Path.GetTempPath(), $"skyquarry-queue-{Guid.NewGuid():N}");
    private readonly Runtime rt;
    private readonly FakeScoreServer server = new();

    public SubmissionQueueTests()
    {
        rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), LogToConsole = false, DataPath = data, Network = NetworkMode.ForceOnline });
    }

    /// <summary>
    /// Lies under the data folder, so Dispose removes it with the rest.
    /// </summary>
    private string Folder => Path.Combine(data, "waiting");

    [Fact]
    public async Task A_game_killed_between_writing_and_sending_sends_it_when_started_again_and_only_once()
    {
        var player = await Register("Ann_1");
        var key = Guid.NewGuid().ToString("D");
        // The queue object is dropped at once, so the file written by Add is all that the next
        // queue has to go on.
        new SubmissionQueue(Folder, rt.Log).Add(key, Replay.Value, null, Now);
        // Killed here: nothing was sent.
        Assert.Equal(0, server.Posts);

        // Built only after the file exists, as a restarted game would find it.
        var again = new SubmissionQueue(Folder, rt.Log);
        Assert.Equal(key, Assert.Single(again.Pending()).Key);
        await again.PumpAsync(Client(), player);
        Assert.Equal(SubmissionPhase.Verifying, again.StateOf(key)!.Phase);
        // The server has not verified yet, so this round may only ask again. Sending again here
        // would raise Posts to 2 and fail the count below.
        await again.PumpAsync(Client(), player);
        server.VerifyAll(score: 3);
        await again.PumpAsync(Client(), player);

        Assert.Equal(SubmissionPhase.Verified, again.StateOf(key)!.Phase);
        Assert.Equal("Verified: 3 points, #1 of all time.", again.StateOf(key)!.Text);
        Assert.Empty(again.Pending());
        // A null result means there is nothing left to wait for: the finished game has left the
        // folder, so a third run finds no work.
        Assert.Null(await new SubmissionQueue(Folder, rt.Log).PumpAsync(Client(), player));
        Assert.Equal(1, server.Posts);
        Assert.Equal(1, server.Submissions);
    }

    /// <summary>The server took the game but its answer never reached the file (the game was killed first): the
    /// resend carries the same key, and the server counts one submission.</summary>
    [Fact]
    public async Task A_resend_after_a_lost_answer_is_the_same_submission()
    {
        var player = await Register("Ann_1");
        var key = Guid.NewGuid().ToString("D");
        var first = new SubmissionQueue(Folder, rt.Log);
        first.Add(key, Replay.Value, null, Now);
        // Taken before the first round, so these bytes describe a submission that has not been
        // sent.
        var beforeAnswer = File.ReadAllBytes(Path.Combine(Folder, key + ".json"));
        await first.PumpAsync(Client(), player);
        // Putting the old bytes back erases what the first round recorded, while the server still
        // holds the game.
        File.WriteAllBytes(Path.Combine(Folder, key + ".json"), beforeAnswer);

        var again = new SubmissionQueue(Folder, rt.Log);
        await again.PumpAsync(Client(), player);
        server.VerifyAll(score: 5);
        await again.PumpAsync(Client(), player);

        // Both sends arrived, yet they share a key, so two posts make one submission.
        Assert.Equal(2, server.Posts);
        Assert.Equal(1, server.Submissions);
        Assert.Equal(SubmissionPhase.Verified, again.StateOf(key)!.Phase);
    }

    public static TheoryData<string, SubmissionPhase, string, bool> Answers => new()
    {
        { "offline", SubmissionPhase.Waiting, "Waiting for the score server: it goes when the server answers.", true },
        { "down", SubmissionPhase.Waiting, "Waiting for the score server: it goes when the server answers.", true },
        { "rate limited", SubmissionPhase.Waiting, "Waiting: the score server asks to wait a moment.", true },
        { "no name yet", SubmissionPhase.Waiting, "Waiting for your name: choose one on the menu's Leaderboard.", true },
        { "wrong secret", SubmissionPhase.Refused, "Refused: This name's secret does not match.", false },
        { "damaged", SubmissionPhase.Refused, "Refused: The replay is damaged.", false },
    };

    /// <summary>What waits stays in the folder for the next round; what the server refuses for good is told and goes.</summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_leaves_the_submission_waiting_or_refused_with_its_reason(string answer, SubmissionPhase phase, string text, bool stays)
    {
        PlayerIdentity? player = await Register("Ann_1");
        // Dropping the last byte is enough for the server to call the replay damaged.
        var replay = answer == "damaged" ? Replay.Value[..^1] : Replay.Value;
        var client = Client();
        switch (answer)
        {
            case "offline":
                // Nothing is expected to listen on port 1, so the connection itself fails, unlike
                // "down", where the server is reached.
                client = new ScoreClient(rt.Web, "http://127.0.0.1:1");
                break;
            case "down":
                server.Down = true;
                break;
            case "rate limited":
                server.RateLimitSeconds = 7;
                break;
            case "no name yet":
                player = null;
                break;
            case "wrong secret":
                // The name stays registered and only the secret changes, so the refusal is about
                // the secret and not an unknown name.
                player = player with { Secret = "not-" + player.Secret };
                break;
        }
        var queue = new SubmissionQueue(Folder, rt.Log);
        var key = Guid.NewGuid().ToString("D");
        queue.Add(key, replay, null, Now);

        var wait = await queue.PumpAsync(client, player);

        Assert.Equal(phase, queue.StateOf(key)!.Phase);
        Assert.Equal(text, queue.StateOf(key)!.Text);
        Assert.Equal(stays, queue.Pending().Count == 1);
        // The server's 7 seconds come back to the caller as the time to wait. PumpAsync does not
        // enforce them: the next call, made at once, still sends.
        if (answer == "rate limited") Assert.Equal(TimeSpan.FromSeconds(7), wait);

        // Once the server answers and the name is there, what waited goes.
        if (!stays) return;
        server.Down = false;
        server.RateLimitSeconds = null;
        // "Ann_1" is already registered, so a second name is needed. Add takes no player, so a
        // waiting game goes out under whichever player is passed to PumpAsync.
        player = await Register("Bea-2");
        await queue.PumpAsync(Client(), player);
        Assert.Equal(SubmissionPhase.Verifying, queue.StateOf(key)!.Phase);
    }

    [Fact]
    public async Task A_daily_game_that_counted_and_one_played_for_practice_say_so()
    {
        var player = await Register("Ann_1");
        var queue = new SubmissionQueue(Folder, rt.Log);
        var (counted, practice) = (Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"));
        var day = new DateOnly(2027, 1, 4);
        var daily = DailyReplay();
        queue.Add(counted, daily, day, Now);
        await queue.PumpAsync(Client(), player);
        server.VerifyAll(score: 4);
        // Added only after the first game is verified with 4 points, so the later VerifyAll with 9
        // settles this one alone.
        queue.Add(practice, daily, day, Now.AddMinutes(5));
        await queue.PumpAsync(Client(), player);
        server.VerifyAll(score: 9);
        await queue.PumpAsync(Client(), player);

        // The text keeps the rank given at verification: it still says #1 of all time although the
        // practice game then scores 9.
        Assert.Equal("Verified: 4 points, #1 today, #1 of all time.", queue.StateOf(counted)!.Text);
        Assert.Equal("Verified: 9 points as practice (not today's first), #1 of all time.", queue.StateOf(practice)!.Text);
    }

    [Fact]
    public void A_waiting_file_that_is_not_a_submission_is_set_aside_and_the_rest_still_wait()
    {
        var queue = new SubmissionQueue(Folder, rt.Log);
        var key = Guid.NewGuid().ToString("D");
        queue.Add(key, Replay.Value, null, Now);
        // The name has the same form as a real submission's and only the cut-off JSON is wrong, so
        // the content must be what gives it away.
        File.WriteAllText(Path.Combine(Folder, Guid.NewGuid().ToString("D") + ".json"), "{\"key\": 12");

        // The queue was built before the bad file appeared, so it is this call to Pending that
        // meets it and renames it.
        Assert.Equal(key, Assert.Single(queue.Pending()).Key);
        Assert.Single(Directory.GetFiles(Folder, "*.unreadable-*"));
    }

    public void Dispose()
    {
        server.Dispose();
        rt.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private ScoreClient Client() => new(rt.Web, server.BaseUrl);

    /// <summary>
    /// Registers through the client directly, so no player is stored in the data folder. The
    /// assertion stops a failed registration from surfacing later as a puzzling queue result.
    /// </summary>
    private async Task<PlayerIdentity> Register(string name)
    {
        var answer = await Client().RegisterAsync(name);
        Assert.True(answer.Ok, answer.Message);
        return new PlayerIdentity(answer.Value!.Name, answer.Value.Secret!);
    }

    private static byte[] DailyReplay()
    {
        using var player = new InputPlayer();
        // The clock must be set before the daily game is opened, so that the replay belongs to 4
        // January 2027, the same day the test passes to Add.
        player.H.Runtime.Services.Set<TimeProvider>(new FixedClock(new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.Zero)));
        player.ToMenu().Tap("DailyButton").FireAtNothing().Home();
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    }
}
