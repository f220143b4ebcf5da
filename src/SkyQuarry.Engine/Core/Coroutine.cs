using System.Collections;

namespace SkyQuarry.Engine;

/// <summary>A running coroutine. Yield it from another coroutine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Routine { get; set; }

    internal Stack<IEnumerator>? Outer { get; set; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal int YieldFrame { get; set; }

    internal object? Awaited { get; set; }

    public bool IsDone { get; internal set; }
}
