using System.Collections;

namespace SkyQuarry.Engine;

/// <summary>Runs coroutines: resumed once a frame after the frame callbacks, and again at the end of
/// the frame for those waiting for it.</summary>
public sealed class CoroutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> endOfFrame = [];
    // The coroutines resumed at this frame's end, kept apart from those that wait for the next one.
    private readonly List<Coroutine> endOfFrameBatch = [];
    private bool anyDone;

    internal CoroutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"Timed sequence not started: {owner} is not active.");
            c.IsDone = true;
            return c;
        }
        running.Add(c);
        Step(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        anyDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running)
        {
            if (c.Owner == owner && !c.IsDone) { c.IsDone = true; anyDone = true; }
        }
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var c in running)
        {
            if (!c.IsDone && c.Owner.GameObject == obj) { c.IsDone = true; anyDone = true; }
        }
    }

    /// <summary>Resumes every coroutine whose wait is over. Coroutines that start or wait during this pass
    /// resume on a later frame.</summary>
    internal void ResumeFramePass()
    {
        var time = runtime.Time;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsDone || c.YieldFrame >= time.FrameCount) continue;
            var ready = c.Kind switch
            {
                WaitKind.Frame => true,
                WaitKind.GameSeconds => time.TimeAsDouble >= c.ResumeAt,
                WaitKind.RealSeconds => time.RealTime >= c.ResumeAt,
                WaitKind.Condition => ((IYieldCondition)c.Awaited!).IsDone,
                WaitKind.Coroutine => ((Coroutine)c.Awaited!).IsDone,
                _ => false,
            };
            if (ready) Step(c);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // A coroutine that waits for the end of the frame again resumes at the next frame's end.
        endOfFrameBatch.AddRange(endOfFrame);
        endOfFrame.Clear();
        try
        {
            foreach (var c in endOfFrameBatch)
            {
                if (!c.IsDone) Step(c);
            }
        }
        finally
        {
            endOfFrameBatch.Clear();
        }
    }

    internal void Compact()
    {
        if (!anyDone) return;
        running.RemoveAll(static c => c.IsDone);
        anyDone = false;
    }

    private void Step(Coroutine c)
    {
        var owner = c.Owner;
        while (true)
        {
            // A coroutine of a behaviour destroyed before it started ends with it, without waiting for the end of the frame.
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy || (!owner.Started && owner.IsDoomed)) { Finish(c); return; }
            bool moved;
            try
            {
                moved = c.Routine.MoveNext();
            }
            catch (Exception e)
            {
                runtime.ReportException(owner, e);
                Finish(c);
                return;
            }
            if (c.IsDone) return;
            if (!moved)
            {
                // A nested coroutine ended: carry on with the one that yielded it.
                if (c.Outer is { Count: > 0 })
                {
                    c.Routine = c.Outer.Pop();
                    continue;
                }
                Finish(c);
                return;
            }
            var y = c.Routine.Current;
            c.YieldFrame = runtime.Time.FrameCount;
            c.Awaited = null;
            switch (y)
            {
                case null:
                    c.Kind = WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    c.Kind = WaitKind.GameSeconds;
                    c.ResumeAt = runtime.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.Kind = WaitKind.RealSeconds;
                    c.ResumeAt = runtime.Time.RealTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.Kind = WaitKind.EndOfFrame;
                    endOfFrame.Add(c);
                    return;
                case Coroutine other:
                    c.Kind = WaitKind.Coroutine;
                    c.Awaited = other;
                    return;
                case IYieldCondition cond:
                    c.Kind = WaitKind.Condition;
                    c.Awaited = cond;
                    return;
                case IEnumerator nested:
                    (c.Outer ??= new Stack<IEnumerator>()).Push(c.Routine);
                    c.Routine = nested;
                    continue;
                default:
                    // Any other value waits one frame.
                    c.Kind = WaitKind.Frame;
                    return;
            }
        }
    }

    private void Finish(Coroutine c)
    {
        c.IsDone = true;
        anyDone = true;
    }

    internal void Clear()
    {
        foreach (var c in running) c.IsDone = true;
        running.Clear();
        endOfFrame.Clear();
    }
}
