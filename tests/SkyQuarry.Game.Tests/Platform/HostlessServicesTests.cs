/*
 * Loads the start screen with no host behind it and checks that the Locator supplies an in-memory
 * event recorder and silent messaging, and that connecting to them succeeds without a complaint in
 * the log.
 */
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Game.Tests.Platform;

public class HostlessServicesTests
{
    [Fact]
    public void Without_a_host_the_start_screen_connects_to_silent_messaging_and_keeps_its_activations_in_memory()
    {
        // Capture begins before the screen loads, so the log lines from startup are included.
        using var h = new Harness(GameScreens.Register).CaptureLog();
        h.LoadScreen(GameScreens.StartScreen).Frames(2);

        var events = Assert.IsType<RecordingAppEvents>(Locator.AppEvents(h.Runtime));
        Assert.True(events.IsInitialized);
        Assert.Equal([RecordingAppEvents.ActivateAppEvent], events.Events.Select(e => e.Name));
        h.SetPaused(true).Frames(1).SetPaused(false).Frames(1);
        // Coming back from a pause counts as another activation, added to the one from startup.
        Assert.Equal(2, events.Events.Count(e => e.Name == RecordingAppEvents.ActivateAppEvent));

        var messaging = Assert.IsType<SilentMessaging>(Locator.Messaging(h.Runtime));
        Assert.True(GameEvents.instance!.Connecting!.IsCompletedSuccessfully);
        Assert.True(messaging.AnalyticsCollectionEnabled);
        Assert.DoesNotContain(h.LogLines, l => l.Message.Contains("dependencies", StringComparison.Ordinal));
    }
}
