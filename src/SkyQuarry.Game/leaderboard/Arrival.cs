namespace SkyQuarry.Game.Leaderboard;

/// <summary>An answer that lands off the main thread and is picked up by a behaviour's frame, which never
/// blocks on it. A task that is cancelled or fails lands nothing.</summary>
internal sealed class Arrival<T> where T : class
{
    private volatile T? value;

    private Arrival()
    {
    }

    public static Arrival<T> Of(Task<T> task)
    {
        var arrival = new Arrival<T>();
        _ = arrival.Land(task);
        return arrival;
    }

    /// <summary>The answer, once it has come.</summary>
    public bool TryTake(out T landed)
    {
        landed = value!;
        return landed != null;
    }

    private async Task Land(Task<T> task)
    {
        try
        {
            value = await task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The runtime is going; nobody is left to show it to.
        }
    }
}
