/*
 * Follows the game's repeating notification over several launches. NotifyWorld keeps the data
 * folder, the clock and the banner server, while each Launch creates a new harness, notifier and
 * DesktopNotifications. Two times are in play: h.Seconds advances game time, and world.Clock is
 * the wall clock that due times are measured by and moves only when a test sets it. A notification
 * is shown only once the clock has reached its time and frames have run. Banner downloads are real
 * and are awaited with Settle.
 */
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Game.Tests.Services;

public sealed class LocalNotificationTests : IDisposable
{
    private readonly NotifyWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public async Task The_first_start_schedules_once_with_the_scene_defaults_and_later_starts_only_clear_the_badge()
    {
        var h = world.Launch();
        h.Seconds(0.4);
        // The first frames run before the notifications are touched.
        Assert.False(world.Notifications.Initialized);
        // Together with the 0.4 seconds before, this brackets the delay: initialization falls
        // between 0.4 and 0.6 seconds of game time.
        h.Seconds(0.2);

        Assert.True(world.Notifications.Initialized);
        var n = Assert.Single(world.Notifications.Scheduled);
        Assert.Equal((LocalNotification.ScheduledNotificationId, NotifyScene.Title, NotifyScene.Text, "default", 1, 86400),
            (n.Id, n.Title, n.Text, n.Profile, n.Badge, n.IntervalSeconds));
        // The clock has stood still since launch, so the time is exact: 9:00 plus 1800 seconds is
        // 9:30.
        Assert.Equal(world.Clock.Now.AddSeconds(1800), n.Next);
        Assert.Equal(new Dictionary<string, string> { ["image_url"] = world.BannerUrl }, n.UserData);
        // The setting stored under the package id marks that scheduling has been done; later
        // launches find it in the same data folder.
        Assert.Equal(1, h.Runtime.Settings.GetInt(NotifyWorld.PackageId));
        Assert.Equal(0, world.Notifications.ApplicationBadge);
        var banner = world.Notifications.BannerFile(n.Id);
        await world.Settle(() => File.Exists(banner), "the banner");
        Assert.Equal(NotifyWorld.Banner, File.ReadAllBytes(banner));

        // The start screen loaded again in the same process: its copy removes itself and schedules nothing.
        var first = LocalNotification.instance;
        h.LoadScreen(GameScreens.StartScreen).Seconds(1);
        Assert.Same(first, LocalNotification.instance);
        Assert.Single(h.FindAll<LocalNotification>());

        // A later process, with a badge left by something else: it is cleared, the schedule stays as it was.
        world.Notifications.ApplicationBadge = 3;
        // The file expected after the next launch: the present text with only the badge turned
        // from 3 to 0. Any other change to the schedule fails the comparison.
        var kept = File.ReadAllText(world.ScheduleFile).Replace("\"Badge\": 3", "\"Badge\": 0", StringComparison.Ordinal);
        // Five minutes is well short of the 30-minute delay, so nothing falls due between the
        // launches and the next time must stay the same.
        world.Clock.Now += TimeSpan.FromMinutes(5);
        h = world.Launch();
        h.Seconds(1);
        Assert.True(world.Notifications.Initialized);
        Assert.Equal(0, world.Notifications.ApplicationBadge);
        Assert.Equal(n.Next, Assert.Single(world.Notifications.Scheduled).Next);
        Assert.Equal(kept, File.ReadAllText(world.ScheduleFile));
    }

    [Fact]
    public void A_badge_of_one_is_cleared_and_skips_scheduling_for_that_run_only()
    {
        // Written before Launch so that the first run finds it. NotifyWorld only names its data
        // folder, so the folder is created here.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(world.DataPath).FullName, DesktopNotifications.FileName),
            """{ "Badge": 1, "Notifications": [] }""");
        var h = world.Launch();
        h.Seconds(1);
        Assert.Equal(0, world.Notifications.ApplicationBadge);
        Assert.Empty(world.Notifications.Scheduled);
        // The mark stays unset when scheduling is skipped, which is why the second launch, now
        // with a badge of 0, does schedule.
        Assert.Equal(0, h.Runtime.Settings.GetInt(NotifyWorld.PackageId));

        h = world.Launch();
        h.Seconds(1);
        Assert.Single(world.Notifications.Scheduled);
        Assert.Equal(1, h.Runtime.Settings.GetInt(NotifyWorld.PackageId));
    }

    [Fact]
    public async Task A_notification_due_while_the_game_runs_is_shown_with_its_banner_and_sets_the_badge()
    {
        var h = world.Launch();
        h.Seconds(1);
        var banner = world.Notifications.BannerFile(LocalNotification.ScheduledNotificationId);
        await world.Settle(() => File.Exists(banner), "the banner");
        var start = world.Clock.Now;

        // One second before it is due. The game time run next does not move the clock, so nothing
        // may show.
        world.Clock.Now = start.AddSeconds(1799);
        h.Seconds(1.5);
        Assert.Empty(world.Notifier.Shown);

        world.Clock.Now = start.AddSeconds(1800);
        h.Seconds(1.5);
        Assert.Equal([(NotifyScene.Title, NotifyScene.Text, banner)], world.Notifier.Shown);
        Assert.Equal(1, world.Notifications.ApplicationBadge);
        // Once shown, the notification moves on by its interval of 86400 seconds, one day.
        Assert.Equal(start.AddSeconds(1800 + 86400), Assert.Single(world.Notifications.Scheduled).Next);

        // Three days later while still running: shown once, not once for every day missed.
        world.Clock.Now = start.AddSeconds(1800 + (3 * 86400) + 10);
        h.Seconds(1.5);
        Assert.Equal(2, world.Notifier.Shown.Count);
        // Days one, two and three have passed but give a single popup, the second in all. The next
        // time is day four of the original series, not a day from now, so the ten seconds of
        // lateness do not carry over.
        Assert.Equal(start.AddSeconds(1800 + (4 * 86400)), world.Notifications.Scheduled[0].Next);

        // One due while the game was not running counts as shown while away: no popup at start, but the badge
        // it left makes that start clear it and schedule nothing.
        world.Clock.Now = start.AddSeconds(1800 + (5 * 86400));
        h = world.Launch();
        // Checked before any further game time runs, because the start-up code clears the badge
        // soon after.
        Assert.Equal(1, world.Notifications.ApplicationBadge);
        h.Seconds(1.5);
        Assert.Empty(world.Notifier.Shown);
        Assert.Equal(0, world.Notifications.ApplicationBadge);
        // Days four and five were passed over. Day five fell exactly on the clock's time and
        // counts as due, so day six is next.
        Assert.Equal(start.AddSeconds(1800 + (6 * 86400)), Assert.Single(world.Notifications.Scheduled).Next);
    }

    /// <summary>
    /// The cases are text cut off midway, valid JSON of the wrong shape, a null entry in the list
    /// and a badge of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"Badge\": 1, \"Notifications\": [")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("{ \"Notifications\": [ null ] }")]
    [InlineData("{ \"Badge\": \"one\" }")]
    public void A_corrupt_schedule_file_is_one_log_line_kept_aside_and_the_facility_starts_with_no_schedule(string content)
    {
        Directory.CreateDirectory(world.DataPath);
        File.WriteAllText(world.ScheduleFile, content);
        var h = world.Launch();

        var line = Assert.Single(world.Errors(), e => e.Contains("Notification schedule", StringComparison.Ordinal));
        Assert.Contains("kept as", line, StringComparison.Ordinal);
        // Exactly one file is set aside, and the next check shows that its content is unchanged.
        var aside = Assert.Single(Directory.GetFiles(world.DataPath, DesktopNotifications.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(0, world.Notifications.ApplicationBadge);

        // The game goes on, and the first start's scheduling still happens.
        h.Seconds(1);
        Assert.Single(world.Notifications.Scheduled);
        // The file exists again because the new schedule was saved under the usual name.
        Assert.True(File.Exists(world.ScheduleFile));
    }

    [Fact]
    public async Task A_banner_that_is_not_a_webp_picture_is_not_kept_and_the_notification_shows_without_it()
    {
        // This reply takes the place of the banner registered by NotifyWorld, and has to be in
        // place before Launch starts the game that downloads it.
        world.Server.On("/games/android/notificationbanner/" + NotifyWorld.PackageId + ".webp", Engine.Tests.Net.TestHttpServer.Reply(200, "<html>not a picture</html>", "text/html"));
        var h = world.Launch();
        h.Seconds(1);
        // Waits for the log line because a missing file alone proves nothing: it is also missing
        // while the download is still running.
        await world.Settle(() => world.Errors().Exists(e => e.Contains("banner", StringComparison.Ordinal)), "the banner's log line");
        Assert.False(File.Exists(world.Notifications.BannerFile(LocalNotification.ScheduledNotificationId)));

        world.Clock.Now += TimeSpan.FromSeconds(1800);
        h.Seconds(1.5);
        Assert.Null(Assert.Single(world.Notifier.Shown).ImagePath);
    }
}
