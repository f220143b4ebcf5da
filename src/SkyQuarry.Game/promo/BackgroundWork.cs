using SkyQuarry.Engine;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// Work done on a pool thread that a coroutine yields to wait for, so that reading and checking large
/// downloads never holds up a frame. The work must not touch scene objects; its result is read on the main
/// thread once <see cref="IsDone"/> is true.
/// </summary>
internal sealed class BackgroundWork<T> : IYieldCondition
{
    private volatile bool done;
    private T result = default!;
    private Exception? failure;

    private BackgroundWork()
    {
    }

    public bool IsDone => done;

    /// <summary>What the work gave; an exception it threw is thrown here, on the thread that reads it.</summary>
    public T Result
    {
        get
        {
            if (!done) throw new InvalidOperationException("The work is still running.");
            if (failure != null) throw new InvalidOperationException("Background work failed.", failure);
            return result;
        }
    }

    public static BackgroundWork<T> Run(Func<T> work)
    {
        var w = new BackgroundWork<T>();
        _ = Task.Run(() =>
        {
            try
            {
                w.result = work();
            }
            catch (Exception e)
            {
                // Kept for the main thread: a pool thread has no one to report to.
                w.failure = e;
            }
            // A volatile write: the result is visible to whoever sees the work done.
            w.done = true;
        });
        return w;
    }
}
