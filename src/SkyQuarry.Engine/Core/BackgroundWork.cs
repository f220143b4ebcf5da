namespace SkyQuarry.Engine;

/// <summary>
/// Work done on a pool thread that a coroutine yields to wait for, so that reading and checking large
/// files or downloads never holds up a frame. The work must not touch scene objects; its result is read on
/// the main thread once <see cref="IsDone"/> is true. Work that throws is done all the same, so a coroutine
/// waiting on it always resumes, and the exception is kept for the thread that reads the result.
/// </summary>
public sealed class BackgroundWork<T> : IYieldCondition
{
    private volatile bool done;
    private T result = default!;
    private Exception? failure;

    /// <summary>Starts <paramref name="work"/> on a pool thread.</summary>
    public BackgroundWork(Func<T> work) => Completion = Task.Run(() =>
    {
        try
        {
            result = work();
        }
        catch (Exception e)
        {
            // Kept for the main thread: a pool thread has no one to report to.
            failure = e;
        }
        // A volatile write: the result is visible to whoever sees the work done.
        done = true;
    });

    /// <summary>Completes once the work is done, whether it succeeded or threw; for tests and for code off
    /// the main thread.</summary>
    public Task Completion { get; }

    public bool IsDone => done;

    /// <summary>What the work threw, once done; null while it runs and when it succeeded.</summary>
    public Exception? Failure => done ? failure : null;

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

}
