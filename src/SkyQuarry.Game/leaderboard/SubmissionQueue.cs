using System.Globalization;
using System.Text.Json;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// Games waiting to be verified, one file each in a folder of the data folder, written atomically before
/// anything is sent: a game closed or killed at any moment leaves each submission either unwritten (the game
/// was not over) or whole, and the next run sends it. Each carries its idempotency key, so a resend after a
/// lost answer is the same submission to the server, never a second one. A file goes once the server's
/// verdict is in; its state stays in memory for the panel that shows it.
/// </summary>
public sealed class SubmissionQueue
{
    public const string Extension = ".json";

    /// <summary>A file larger than the largest replay the server takes, in base64, is not one of ours.</summary>
    private const long MaxFileBytes = (ScoreClient.MaxReplayBytes * 4 / 3) + 4096;

    private readonly Log log;
    private readonly Lock gate = new();
    private readonly Dictionary<string, SubmissionState> states = [];
    private int pumping;
    private int verified;

    public SubmissionQueue(string folder, Log log)
    {
        Folder = folder;
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>Writes a game's submission under <paramref name="key"/> (a GUID, its idempotency key); throws what
    /// the file system throws.</summary>
    public void Add(string key, byte[] replay, DateOnly? daily, DateTimeOffset now)
    {
        if (!Guid.TryParseExact(key, "D", out _)) throw new ArgumentException("A submission's key is a GUID.", nameof(key));
        Write(new Submission(key, daily, replay, null, now));
        Set(key, new SubmissionState(SubmissionPhase.Waiting, "Verifying..."));
    }

    /// <summary>Marks a submission that could not even be written as refused, with why.</summary>
    public void Fail(string key, string text) => Set(key, new SubmissionState(SubmissionPhase.Refused, text));

    /// <summary>How many submissions this run has seen verified: a board shown before the last of them is out of date.</summary>
    public int VerifiedCount => Volatile.Read(ref verified);

    /// <summary>What is known of the submission of <paramref name="key"/>, or null when this run has not seen it.</summary>
    public SubmissionState? StateOf(string key)
    {
        lock (gate) return states.GetValueOrDefault(key);
    }

    /// <summary>The submissions in the folder, oldest first; a file that is not one is set aside, with a log line.</summary>
    public List<Submission> Pending()
    {
        var found = new List<Submission>();
        if (!Directory.Exists(Folder)) return found;
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var submission = TryRead(path);
            if (submission != null) found.Add(submission);
        }
        found.Sort((a, b) => a.Made != b.Made ? a.Made.CompareTo(b.Made) : string.CompareOrdinal(a.Key, b.Key));
        return found;
    }

    /// <summary>
    /// One round: sends each waiting game the server has not taken, and asks after each it has. Gives how long to
    /// wait before the next round: a moment while the server is verifying, longer when it cannot be reached or
    /// asks to be left alone, null when nothing waits. A round asked for while one runs does nothing: rounds
    /// never overlap, so no game is sent by two at once.
    /// </summary>
    public async Task<TimeSpan?> PumpAsync(ScoreClient client, PlayerIdentity? player, CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref pumping, 1) == 1) return TimeSpan.FromSeconds(1);
        try
        {
            var pending = Pending();
            if (pending.Count == 0) return null;
            TimeSpan? next = TimeSpan.FromSeconds(1);
            foreach (var submission in pending)
            {
                if (player == null)
                {
                    Set(submission.Key, new SubmissionState(SubmissionPhase.Waiting, "Waiting for your name: choose one on the menu's Leaderboard."));
                    continue;
                }
                var wait = submission.Ticket == null
                    ? await SendAsync(client, player, submission, cancel).ConfigureAwait(false)
                    : await AskAsync(client, player, submission, cancel).ConfigureAwait(false);
                // The server is down or busy: the rest would only be told the same.
                if (wait is TimeSpan w)
                {
                    next = w;
                    break;
                }
            }
            return player == null ? null : next;
        }
        finally
        {
            Volatile.Write(ref pumping, 0);
        }
    }

    private async Task<TimeSpan?> SendAsync(ScoreClient client, PlayerIdentity player, Submission submission, CancellationToken cancel)
    {
        if (submission.Replay == null)
        {
            Finish(submission, new SubmissionState(SubmissionPhase.Refused, "Refused: the waiting game's replay was lost."));
            return null;
        }
        var answer = await client.SubmitAsync(player, submission.Key, submission.Replay, cancel).ConfigureAwait(false);
        switch (answer.Outcome)
        {
            case ApiOutcome.Ok:
                // The replay stays until the verdict: a server that forgets the ticket is sent it again, under the same key.
                Write(submission with { Ticket = answer.Value!.Ticket });
                Set(submission.Key, new SubmissionState(SubmissionPhase.Verifying, "Verifying..."));
                return null;
            case ApiOutcome.Refused:
                Finish(submission, new SubmissionState(SubmissionPhase.Refused, "Refused: " + answer.Message));
                return null;
            default:
                return Later(submission, answer.Outcome, answer.RetryAfter);
        }
    }

    private async Task<TimeSpan?> AskAsync(ScoreClient client, PlayerIdentity player, Submission submission, CancellationToken cancel)
    {
        var answer = await client.TicketAsync(submission.Ticket!, cancel).ConfigureAwait(false);
        switch (answer.Outcome)
        {
            case ApiOutcome.Ok:
                var status = answer.Value!;
                if (status.Status == "verified") Finish(submission, new SubmissionState(SubmissionPhase.Verified, Verified(status), status));
                else if (status.Status == "refused") Finish(submission, new SubmissionState(SubmissionPhase.Refused, "Refused: " + (status.Reason ?? "no reason given") + ".", status));
                else Set(submission.Key, new SubmissionState(SubmissionPhase.Verifying, "Verifying...", status));
                return null;
            case ApiOutcome.Refused when answer.Status == 404:
                // The server does not know the ticket (it lost its queue): the same game again, under the same key.
                Write(submission with { Ticket = null });
                return await SendAsync(client, player, submission with { Ticket = null }, cancel).ConfigureAwait(false);
            case ApiOutcome.Refused:
                Finish(submission, new SubmissionState(SubmissionPhase.Refused, "Refused: " + answer.Message));
                return null;
            default:
                // Taken already: it is being verified even while the server does not answer.
                return Later(submission, answer.Outcome, answer.RetryAfter, SubmissionPhase.Verifying);
        }
    }

    private TimeSpan Later(Submission submission, ApiOutcome outcome, TimeSpan retryAfter, SubmissionPhase phase = SubmissionPhase.Waiting)
    {
        var text = phase == SubmissionPhase.Verifying ? "Verifying... (the score server does not answer for now)" : outcome == ApiOutcome.RateLimited
            ? "Waiting: the score server asks to wait a moment."
            : "Waiting for the score server: it goes when the server answers.";
        Set(submission.Key, new SubmissionState(phase, text, StateOf(submission.Key)?.Result));
        return outcome == ApiOutcome.RateLimited ? (retryAfter > TimeSpan.Zero ? retryAfter : TimeSpan.FromSeconds(10)) : TimeSpan.FromSeconds(5);
    }

    /// <summary>The game-over panel's line for a verified game; it has room for one line between the buttons and
    /// the other games, so it stays short whatever the score and ranks.</summary>
    internal static string Verified(TicketStatus status)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"Verified: {status.Score} points");
        if (status.Daily != null)
        {
            text += status.Counted
                ? status.Rank is int rank ? string.Create(CultureInfo.InvariantCulture, $", #{rank} today") : ", counted today"
                : " as practice (not today's first)";
        }
        if (status.AllTimeRank is int all) text += string.Create(CultureInfo.InvariantCulture, $", #{all} of all time");
        return text + ".";
    }

    private void Finish(Submission submission, SubmissionState state)
    {
        Set(submission.Key, state);
        if (state.Phase == SubmissionPhase.Verified) Interlocked.Increment(ref verified);
        var path = PathOf(submission.Key);
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Submission {submission.Key} is done but its file stays: {e.Message}");
        }
    }

    private void Set(string key, SubmissionState state)
    {
        lock (gate) states[key] = state;
    }

    private void Write(Submission submission) =>
        ReplacedFile.Write(PathOf(submission.Key), JsonSerializer.SerializeToUtf8Bytes(submission, LeaderboardJson.Default.Submission));

    // Keys are made here as GUIDs; a file named otherwise is not read as one.
    private string PathOf(string key) => Path.Combine(Folder, key + Extension);

    private Submission? TryRead(string path)
    {
        try
        {
            var bytes = RegularFile.TryReadAll(path, MaxFileBytes, out var problem);
            if (bytes == null) throw new InvalidDataException(problem);
            var submission = JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.Submission);
            if (submission == null || !Guid.TryParseExact(submission.Key, "D", out _) || Path.GetFileNameWithoutExtension(path) != submission.Key)
            {
                throw new InvalidDataException("it is not a waiting submission");
            }
            return submission;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            UnreadableFile.SetAside(path, DateTimeOffset.UtcNow, out _);
            log.Warning($"A waiting submission could not be read and was set aside ({Path.GetFileName(path)}): {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"A waiting submission could not be read ({Path.GetFileName(path)}): {e.Message}; it is tried again later.");
            return null;
        }
    }
}
