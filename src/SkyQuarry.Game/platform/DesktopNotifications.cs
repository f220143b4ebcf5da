using System.Text.Json;
using SkyQuarry.Engine;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// The desktop's local notifications. The schedule and the badge number are kept in <c>notifications.json</c>
/// in the data folder (written whole to a temporary file and renamed, so a crash never leaves half a file), and
/// each notification's banner picture (its "image_url") is downloaded beside it. While the game runs a
/// <see cref="NotificationPump"/> shows what is due through the <see cref="IDesktopNotifier"/>; what came due
/// while the game was not running counts as shown while away, as a phone's would be: it sets the badge and
/// waits for its next time.
/// </summary>
/// <remarks>A schedule file that cannot be read is one log line, set aside under a new name (nothing is
/// lost), and the facility starts with no schedule. Everything but the banner downloads runs on the main
/// thread.</remarks>
public sealed class DesktopNotifications : INotifications
{
    public const string FileName = "notifications.json";

    /// <summary>A schedule file larger than this is not a schedule this game wrote.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The largest banner picture fetched.</summary>
    public const long MaxBannerBytes = 4 * 1024 * 1024;

    private readonly Log log;
    private readonly WebRequests web;
    private readonly IDesktopNotifier notifier;
    private readonly TimeProvider clock;
    private NotificationSchedule schedule = new();

    // Set when an unreadable schedule file could not be moved aside: it is never written over.
    private bool fileUntouchable;

    public DesktopNotifications(Runtime rt, IDesktopNotifier notifier, TimeProvider clock)
    {
        log = rt.Log;
        web = rt.Web;
        this.notifier = notifier;
        this.clock = clock;
        Path = System.IO.Path.Combine(rt.Application.DataPath, FileName);
        BannerFolder = System.IO.Path.Combine(rt.Application.DataPath, "Notifications");
        Load();
        CountShownWhileAway();
        foreach (var n in schedule.Notifications) FetchBannerIfMissing(n);
        NotificationPump.Create(rt, this);
    }

    public string Path { get; }

    public string BannerFolder { get; }

    public bool Initialized { get; private set; }

    /// <summary>The notifications to come, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => schedule.Notifications;

    public int ApplicationBadge
    {
        get => schedule.Badge;
        set
        {
            if (schedule.Badge == value) return;
            schedule.Badge = value;
            Save();
        }
    }

    public bool Initialize(bool handleReceivedNotifications, int firstNotificationId, bool incrementalIds)
    {
        // The data folder is all the facility needs; it answers ready when the schedule can be written there.
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            Initialized = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Notifications cannot keep a schedule in {System.IO.Path.GetDirectoryName(Path)}: {e.Message}");
            Initialized = false;
        }
        return Initialized;
    }

    public void ScheduleRepeating(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        IReadOnlyDictionary<string, string> userData, string profileName, int badgeNumber, IReadOnlyList<string>? buttons)
    {
        var n = new ScheduledNotification
        {
            Id = id,
            Title = title ?? "",
            Text = text ?? "",
            Profile = profileName ?? "",
            Badge = badgeNumber,
            IntervalSeconds = intervalSeconds,
            Next = clock.GetUtcNow().AddSeconds(Math.Max(0, firstDelaySeconds)),
            UserData = new Dictionary<string, string>(userData ?? new Dictionary<string, string>()),
        };
        schedule.Notifications.RemoveAll(s => s.Id == id);
        schedule.Notifications.Add(n);
        Save();
        FetchBannerIfMissing(n);
    }

    /// <summary>Where the banner picture of a notification is kept once downloaded.</summary>
    public string BannerFile(int id) => System.IO.Path.Combine(BannerFolder, $"banner-{id}.webp");

    /// <summary>Shows every notification that is due and moves it on to its next time.</summary>
    public void ShowDue()
    {
        var now = clock.GetUtcNow();
        var changed = false;
        for (var i = 0; i < schedule.Notifications.Count; i++)
        {
            var n = schedule.Notifications[i];
            if (n.Next > now) continue;
            var banner = BannerFile(n.Id);
            notifier.Show(n.Title, n.Text, File.Exists(banner) ? banner : null);
            schedule.Badge = n.Badge;
            if (!MoveOn(n, now)) schedule.Notifications.RemoveAt(i--);
            changed = true;
        }
        if (changed) Save();
    }

    private void CountShownWhileAway()
    {
        var now = clock.GetUtcNow();
        var changed = false;
        for (var i = 0; i < schedule.Notifications.Count; i++)
        {
            var n = schedule.Notifications[i];
            if (n.Next > now) continue;
            schedule.Badge = n.Badge;
            if (!MoveOn(n, now)) schedule.Notifications.RemoveAt(i--);
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>Sets the next time after <paramref name="now"/>, skipping the times missed; false for a
    /// notification shown only once.</summary>
    private static bool MoveOn(ScheduledNotification n, DateTimeOffset now)
    {
        if (n.IntervalSeconds <= 0) return false;
        var missed = Math.Floor((now - n.Next).TotalSeconds / n.IntervalSeconds) + 1;
        n.Next = n.Next.AddSeconds(missed * n.IntervalSeconds);
        return true;
    }

    private void FetchBannerIfMissing(ScheduledNotification n)
    {
        if (!n.UserData.TryGetValue("image_url", out var url) || string.IsNullOrEmpty(url)) return;
        var target = BannerFile(n.Id);
        if (File.Exists(target)) return;
        var request = web.GetBytes(url, MaxBannerBytes);
        var log = this.log;
        // Written off the main thread; the file appears whole (a rename) or not at all.
        _ = request.Completion.ContinueWith(_ =>
        {
            if (!request.Succeeded) return;
            if (!IsWebP(request.Bytes))
            {
                log.Error($"Notification banner {url} is not a WebP picture; the notification shows without it.");
                return;
            }
            try
            {
                ReplacedFile.Write(target, request.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Notification banner could not be saved as {target}: {e.Message}");
            }
        }, TaskScheduler.Default);
    }

    private static bool IsWebP(byte[] b) =>
        b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'E' && b[10] == 'B' && b[11] == 'P';

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = RegularFile.TryReadAll(Path, MaxFileBytes, out var problem) ?? throw new IOException(problem);
            var read = JsonSerializer.Deserialize(bytes, NotificationScheduleJson.Default.NotificationSchedule) ?? throw new JsonException("The schedule file holds no object.");
            read.Notifications ??= [];
            if (read.Notifications.Exists(n => n == null || n.Title == null || n.Text == null || n.Profile == null || n.UserData == null))
            {
                throw new JsonException("A notification of the schedule misses its texts.");
            }
            schedule = read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            schedule = new NotificationSchedule();
            var aside = SetAside(out var error);
            fileUntouchable = aside == null;
            log.Error(aside != null
                ? $"Notification schedule {Path} could not be read ({e.Message}); kept as {aside}, starting with no schedule."
                : $"Notification schedule {Path} could not be read ({e.Message}) nor moved aside ({error}); starting with no schedule.");
        }
    }

    private string? SetAside(out string? error) => UnreadableFile.SetAside(Path, clock.GetUtcNow(), out error);

    private void Save()
    {
        if (fileUntouchable) return;
        try
        {
            ReplacedFile.Write(Path, fs => JsonSerializer.Serialize(fs, schedule, NotificationScheduleJson.Default.NotificationSchedule));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The schedule stays in memory and is shown from there; the next write that works carries it to disk.
            log.Error($"Notification schedule could not be written to {Path}: {e.Message}");
        }
    }
}
