using SkyQuarry.Engine;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// The game's side of the leaderboards: the player's name and secret, the games waiting to be verified, and a
/// loop off the main thread that sends them whenever the server answers. A daily game is submitted at game
/// over, and every game once the player opts in. The game reads what it needs from here each frame; nothing
/// calls back into the game from the loop.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    public const string FolderName = "leaderboard";

    /// <summary>The settings key of the player's choice to submit every game, not only the daily one (1 on, 0 off).</summary>
    public const string SubmitEveryGameKey = "LeaderboardEveryGame";

    private readonly Runtime rt;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock gate = new();
    private Task? loop;
    private volatile PlayerIdentity? player;

    private LeaderboardService(Runtime rt)
    {
        this.rt = rt;
        var folder = Path.Combine(rt.Application.DataPath, FolderName);
        PlayerPath = Path.Combine(folder, "player.json");
        Queue = new SubmissionQueue(Path.Combine(folder, "waiting"), rt.Log);
        Client = new ScoreClient(rt.Web, Locator.Settings(rt).Leaderboard.BaseUrl);
        player = PlayerFile.Read(PlayerPath, rt.Log);
    }

    public ScoreClient Client { get; }

    public SubmissionQueue Queue { get; }

    public string PlayerPath { get; }

    /// <summary>The player's name and secret, once chosen.</summary>
    public PlayerIdentity? Player => player;

    public bool SubmitEveryGame
    {
        get => rt.Settings.GetInt(SubmitEveryGameKey) == 1;
        set => rt.Settings.SetInt(SubmitEveryGameKey, value ? 1 : 0);
    }

    public static LeaderboardService Of(Runtime rt) => rt.Services.GetOrAdd(() => new LeaderboardService(rt));

    /// <summary>Starts sending what an earlier run left waiting, if anything did; the menu calls it as it opens.</summary>
    public static void ResumeWaiting(Runtime rt)
    {
        var waiting = Path.Combine(rt.Application.DataPath, FolderName, "waiting");
        if (rt.Services.Has<LeaderboardService>() || (Directory.Exists(waiting) && Directory.EnumerateFiles(waiting, "*" + SubmissionQueue.Extension).Any())) Of(rt).Wake();
    }

    /// <summary>Asks the server for <paramref name="name"/>; on success the name and its secret are kept, and what
    /// waited for a name goes.</summary>
    public async Task<ApiAnswer<Registration>> RegisterAsync(string name)
    {
        var answer = await Client.RegisterAsync(name, stop.Token).ConfigureAwait(false);
        if (!answer.Ok) return answer;
        var registered = answer.Value!;
        if (string.IsNullOrEmpty(registered.Secret)) return ApiAnswer.Failure<Registration>(ApiOutcome.Unreachable, answer.Status, null, "The score server gave no secret for the name.");
        var identity = new PlayerIdentity(registered.Name, registered.Secret);
        try
        {
            PlayerFile.Write(PlayerPath, identity);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ApiAnswer.Failure<Registration>(ApiOutcome.Unreachable, answer.Status, null, $"The name could not be saved: {e.Message}");
        }
        player = identity;
        Wake();
        return answer;
    }

    /// <summary>At game over: submits the game when it is a daily one or the player submits every game, with its
    /// replay as the frame ends. Gives the submission's key, or null when it is not submitted.</summary>
    public string? SubmitAtGameOver()
    {
        var daily = DailyChallenge.Of(rt).Day;
        if (daily == null && !SubmitEveryGame) return null;
        var recorder = GameRecorder.Of(rt);
        if (recorder == null) return null;
        var key = Guid.NewGuid().ToString("D");
        recorder.ReplayOnceFrameEnds(replay =>
        {
            try
            {
                Queue.Add(key, replay, daily, Locator.WallClock(rt).GetUtcNow());
                Wake();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Queue.Fail(key, $"Not submitted: the game could not be saved for sending ({e.Message}).");
                rt.Log.Warning($"A finished game could not be saved for the leaderboard: {e.Message}");
            }
        });
        return key;
    }

    /// <summary>Runs a round now rather than at the loop's next turn, starting the loop if it is not running.</summary>
    public void Wake()
    {
        lock (gate)
        {
            if (stop.IsCancellationRequested) return;
            loop ??= Task.Run(Loop);
        }
        wake.Release();
    }

    public void Dispose()
    {
        // The loop notices at its next await; a round under way ends with its request.
        stop.Cancel();
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TimeSpan? next;
            try
            {
                next = await Queue.PumpAsync(Client, player, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                rt.Log.Warning($"Waiting submissions could not be handled: {e.Message}; trying again shortly.");
                next = TimeSpan.FromSeconds(5);
            }
            try
            {
                if (next is TimeSpan wait) await wake.WaitAsync(wait, stop.Token).ConfigureAwait(false);
                else await wake.WaitAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
