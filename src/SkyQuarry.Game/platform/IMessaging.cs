namespace SkyQuarry.Game.Platform;

/// <summary>
/// The push-messaging client: it checks and repairs what it needs, then raises a registration token and the
/// messages sent to this installation. Both events are raised on the client's own thread, never the main
/// thread: a handler may only log and call the client.
/// </summary>
public interface IMessaging
{
    /// <summary>Checks, and repairs where it can, what the client needs; completes on a thread of its own.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Whether the same service family collects analytics data for this installation.</summary>
    bool AnalyticsCollectionEnabled { get; set; }

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
