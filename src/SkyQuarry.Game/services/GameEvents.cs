using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Services;

/// <summary>
/// Connects the game to push messaging: once the client's dependencies check out, analytics collection is
/// switched on and the two handlers are subscribed; they only log what arrived, and no data key drives the
/// game. The first one made lives for the whole process; a later one removes its own object.
/// </summary>
/// <remarks>
/// The check's continuation and both handlers run on the client's threads, not the main thread: they call
/// the client and the log, which is safe from any thread, and touch nothing else.
/// </remarks>
public class GameEvents : Behaviour
{
    public static GameEvents? instance;

    /// <summary>The dependency check and what followed it; tests wait on it.</summary>
    internal Task? Connecting { get; private set; }

    // The one thing the handlers reach, taken on the main thread: the log is safe from any thread.
    private Log? log;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false })
        {
            Runtime.Destroy(GameObject);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        log = Runtime.Log;
        Connecting = Connect(Locator.Messaging(Runtime));
    }

    private async Task Connect(IMessaging client)
    {
        DependencyStatus status;
        try
        {
            // Carries on on whichever thread ends the check.
            status = await client.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            status = DependencyStatus.UnavailableOther;
        }
        if (status != DependencyStatus.Available)
        {
            log?.Error("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        client.AnalyticsCollectionEnabled = true;
        client.TokenReceived += OnTokenReceived;
        client.MessageReceived += OnMessageReceived;
    }

    /// <summary>The token is the installation's secret: only its arrival is logged.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => log?.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.Message;
        log?.Info("Received a new message from: " + message.From);
        if (message.From.Length > 0) log?.Info("from: " + message.From);
        if (message.Data.Count == 0) return;
        log?.Info("data:");
        foreach (var (key, value) in message.Data) log?.Info("  " + key + ": " + value);
    }
}
