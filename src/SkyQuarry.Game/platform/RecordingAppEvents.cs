namespace SkyQuarry.Game.Platform;

/// <summary>
/// App events kept in memory, for a run whose host has no analytics of its own: initialisation ends at once, on
/// the caller's (main) thread, and every event is recorded so that a test can read it back.
/// </summary>
public sealed class RecordingAppEvents : IAppEvents
{
    /// <summary>The analytics service's name for an activation.</summary>
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    /// <summary>How many events are kept, the latest.</summary>
    public const int RecordLimit = 1000;

    private readonly List<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters)> events = [];

    public bool IsInitialized { get; private set; }

    /// <summary>The events logged, oldest first.</summary>
    public IReadOnlyList<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters)> Events => events;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => LogAppEvent(ActivateAppEvent);

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (events.Count >= RecordLimit) events.RemoveAt(0);
        events.Add((name, valueToSum, parameters));
    }
}
