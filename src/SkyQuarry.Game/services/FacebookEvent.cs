using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Services;

/// <summary>
/// Reports the game to app-events analytics: an activation when it is made and at every resume, and a test
/// event on request. It holds no state.
/// </summary>
public class FacebookEvent : Behaviour
{
    public const string TestingAppEvent = "TestingAppEvent";

    protected override void Awake() => Activate();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Activate();
    }

    /// <summary>For a button of the scene data.</summary>
    public void LogEvent() =>
        LogTestingAppEvent("Log Event", LocalNow().ToString("G", CultureInfo.CurrentCulture), 10);

    public void LogTestingAppEvent(string loggedIn, string time, double valToSum)
    {
        var parameters = new Dictionary<string, object>
        {
            ["TestEvent"] = loggedIn,
            ["Time"] = time,
        };
        Locator.AppEvents(Runtime).LogAppEvent(TestingAppEvent, (float)valToSum, parameters);
    }

    private static DateTime LocalNow() => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local);

    private void Activate()
    {
        var client = Locator.AppEvents(Runtime);
        if (client.IsInitialized) client.ActivateApp();
        else client.Init(client.ActivateApp);
    }
}
