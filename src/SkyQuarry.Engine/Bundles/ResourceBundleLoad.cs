namespace SkyQuarry.Engine.Bundles;

/// <summary>A bundle file being loaded on a worker thread. A timed sequence can <c>yield return</c> it to
/// wait; <see cref="Result"/> stays null until <see cref="IsDone"/> is true.</summary>
public sealed class ResourceBundleLoad : IYieldCondition
{
    private volatile ResourceBundleResult? result;

    internal ResourceBundleLoad(Func<ResourceBundleResult> load) => Completion = Task.Run(() => { result = load(); });

    /// <summary>Completes once the load is done; for tests and for code off the main thread.</summary>
    public Task Completion { get; }

    public bool IsDone => result != null;

    /// <summary>What the load gave, once done.</summary>
    public ResourceBundleResult? Result => result;
}
