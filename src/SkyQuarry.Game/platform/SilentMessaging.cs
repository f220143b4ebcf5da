namespace SkyQuarry.Game.Platform;

/// <summary>
/// Push messaging for a run whose host has none: its dependencies check out, and no token or message ever
/// arrives, so the game connects to it as to any other and hears nothing.
/// </summary>
public sealed class SilentMessaging : IMessaging
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public bool AnalyticsCollectionEnabled { get; set; }

    // Nothing is ever raised, so no handler is kept.
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { }
        remove { }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { }
        remove { }
    }
}
