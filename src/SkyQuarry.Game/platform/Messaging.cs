namespace SkyQuarry.Game.Platform;

/// <summary>How the messaging client's dependency check ended: <see cref="Available"/>, or why not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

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

/// <summary>The registration token of this installation; a secret of the installation, never logged.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(RemoteMessage message) : EventArgs
{
    public RemoteMessage Message { get; } = message;
}

/// <summary>One message: who sent it (may be empty) and its data pairs, in the order they were sent.</summary>
public sealed class RemoteMessage(string from, IReadOnlyDictionary<string, string> data)
{
    public string From { get; } = from;

    public IReadOnlyDictionary<string, string> Data { get; } = data;
}
