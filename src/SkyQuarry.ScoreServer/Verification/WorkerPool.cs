using System.Diagnostics;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>
/// A bounded pool of worker processes, each with a slot that claims the oldest waiting job from the store, hands
/// it to its worker and writes the verdict. A claim holds a lease, renewed while the worker plays; a worker that
/// dies gives its job straight back to the queue (after <see cref="VerificationOptions.MaxAttempts"/> tries the
/// game is refused as not verifiable: it kills every worker that plays it), and a server that dies leaves its
/// jobs to whoever claims them once their leases run out. Slots wait for <see cref="Wake"/> when the queue is
/// empty, and look again now and then for jobs queued through another server.
/// </summary>
internal sealed class WorkerPool : IAsyncDisposable
{
    private readonly IScoreStore store;
    private readonly VerificationOptions options;
    private readonly TimeProvider time;
    private readonly TextWriter log;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task[] slots;

    public WorkerPool(IScoreStore store, VerificationOptions options, TimeProvider time, TextWriter log)
    {
        this.store = store;
        this.options = options;
        this.time = time;
        this.log = log;
        slots = new Task[options.Workers];
        for (var i = 0; i < slots.Length; i++) slots[i] = Task.Run(() => RunSlot(stop.Token));
    }

    /// <summary>A job was given to a worker process (its id): for watching the pool work.</summary>
    public event Action<Job, int>? HandedOver;

    /// <summary>A job was finished, or lost with its worker.</summary>
    public event Action<Job, Verdict?>? Done;

    /// <summary>Says a job was queued: a waiting slot claims it at once.</summary>
    public void Wake()
    {
        if (wake.CurrentCount < slots.Length) wake.Release();
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await Task.WhenAll(slots);
        stop.Dispose();
        wake.Dispose();
    }

    private async Task RunSlot(CancellationToken cancel)
    {
        WorkerProcess? worker = null;
        try
        {
            // Started with the server, the worker has warmed up by the time the first game comes.
            try
            {
                worker = WorkerProcess.Start();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                await log.WriteLineAsync($"a worker did not start: {e.Message}");
            }
            while (!cancel.IsCancellationRequested)
            {
                Job? job;
                try
                {
                    job = await store.ClaimAsync(time.GetUtcNow(), options.Lease, cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    await log.WriteLineAsync($"claiming a job failed: {e.Message}");
                    job = null;
                }
                if (job == null)
                {
                    await wake.WaitAsync(options.Poll, cancel);
                    continue;
                }
                try
                {
                    worker = await Verify(job, worker, cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The store failed under it: the job's lease runs out and it is claimed again.
                    await log.WriteLineAsync($"job {job.Id}: {e.Message}");
                    await Task.Delay(options.Poll, time, cancel);
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Stopping: a job in hand was given back by Verify.
        }
        finally
        {
            worker?.Dispose();
        }
    }

    /// <summary>Verifies one claimed job; gives back the worker to use next (null when this one was lost).</summary>
    private async Task<WorkerProcess?> Verify(Job job, WorkerProcess? worker, CancellationToken cancel)
    {
        using var renewing = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var renewal = Renew(job, renewing.Token);
        Verdict? verdict = null;
        try
        {
            worker ??= WorkerProcess.Start();
            HandedOver?.Invoke(job, worker.Id);
            var started = Stopwatch.GetTimestamp();
            verdict = (await worker.VerifyAsync(job.Replay, options.Timeout, cancel)).ToVerdict();
            await log.WriteLineAsync($"job {job.Id}: {(verdict.Verified ? $"verified, score {verdict.Score}" : $"refused, {verdict.Refusal}")} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }
        catch (WorkerLostException e)
        {
            await log.WriteLineAsync($"job {job.Id}: {e.Message} (try {job.Attempts} of {options.MaxAttempts})");
            worker?.Dispose();
            worker = null;
            if (job.Attempts >= options.MaxAttempts) verdict = Verdict.Refused(Refusals.NotVerifiable);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            await renewing.CancelAsync();
            await renewal;
            // The next server to start claims it at once rather than after the lease.
            await store.ReleaseAsync(job, CancellationToken.None);
            throw;
        }
        await renewing.CancelAsync();
        await renewal;
        if (verdict != null)
        {
            if (!await store.FinishAsync(job, verdict, time.GetUtcNow(), cancel)) await log.WriteLineAsync($"job {job.Id}: its lease ran out before it was done; another claim has it");
        }
        else
        {
            await store.ReleaseAsync(job, cancel);
        }
        Done?.Invoke(job, verdict);
        return worker;
    }

    private async Task Renew(Job job, CancellationToken cancel)
    {
        try
        {
            while (true)
            {
                await Task.Delay(options.Lease / 3, time, cancel);
                if (!await store.RenewAsync(job, time.GetUtcNow() + options.Lease, cancel)) return;
            }
        }
        catch (OperationCanceledException)
        {
            // Done with the job.
        }
        catch (Exception e)
        {
            await log.WriteLineAsync($"job {job.Id}: renewing its lease failed: {e.Message}");
        }
    }
}
