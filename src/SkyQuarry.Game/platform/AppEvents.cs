namespace SkyQuarry.Game.Platform;

/// <summary>
/// The app-events analytics client. It is initialised once with a completion callback, which it runs on the
/// main thread when its initialisation ends; events may be logged at any time after that and are written
/// without holding up the caller.
/// </summary>
public interface IAppEvents
{
    bool IsInitialized { get; }

    /// <summary>Starts the initialisation; <paramref name="onInitComplete"/> runs on the main thread when it ends.
    /// Asked again while one runs, the callback is kept and runs when that one ends.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the application was activated (started or brought back).</summary>
    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}
