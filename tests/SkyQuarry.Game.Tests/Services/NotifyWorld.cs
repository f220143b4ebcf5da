using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Services;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Keeps every notification asked for.</summary>
internal sealed class RecordingNotifier : IDesktopNotifier
{
    public List<(string Title, string Text, string? ImagePath)> Shown { get; } = [];

    public void Show(string title, string text, string? imagePath) => Shown.Add((title, text, imagePath));
}

/// <summary>
/// A promotion server on 127.0.0.1 with the game's notification banner, a data folder that outlives each
/// launch, the wall clock under the test's hand, and the real start screen.
/// </summary>
internal sealed class NotifyWorld : IDisposable
{
    public const string PackageId = "com.skyquarry.sniper";

    /// <summary>The first bytes of a WebP file, enough for the banner check.</summary>
    public static readonly byte[] Banner = [.. "RIFF"u8, 4, 0, 0, 0, .. "WEBPVP8 "u8];

    public TestHttpServer Server { get; } = new();

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "skyquarry-notify-" + Guid.NewGuid().ToString("N"));

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));

    public RecordingNotifier Notifier { get; private set; } = new();

    public DesktopNotifications Notifications { get; private set; } = null!;

    public Harness H { get; private set; } = null!;

    public string ScheduleFile => Path.Combine(DataPath, DesktopNotifications.FileName);

    public string BannerUrl => Server.Url("/games/android/notificationbanner/" + PackageId + ".webp");

    public NotifyWorld() => Server.On("/games/android/notificationbanner/" + PackageId + ".webp", TestHttpServer.Reply(200, Banner, "image/webp"));

    /// <summary>Starts the game anew on the same data folder, as a new process would, on its start screen.</summary>
    public Harness Launch()
    {
        H?.Dispose();
        H = new Harness(GameScreens.Register, dataPath: DataPath, network: NetworkMode.ForceOnline);
        Locator.Settings(H.Runtime).Promotion.BaseUrl = Server.Url("");
        H.Runtime.Web.Timeout = TimeSpan.FromSeconds(1);
        Notifier = new RecordingNotifier();
        H.CaptureLog();
        Notifications = new DesktopNotifications(H.Runtime, Notifier, Clock);
        H.Runtime.Services.Set<INotifications>(Notifications);
        H.LoadScreen(GameScreens.StartScreen);
        return H;
    }

    public Task Settle(Func<bool> condition, string what) => H.Settle(condition, what);

    public List<string> Errors()
    {
        return H.LogMessages(LogLevel.Error);
    }

    public void Dispose()
    {
        H?.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
        catch (IOException)
        {
            // A banner download or a schedule write of the facility's worker finished while the folder went:
            // only a temporary folder is left behind.
        }
    }
}
