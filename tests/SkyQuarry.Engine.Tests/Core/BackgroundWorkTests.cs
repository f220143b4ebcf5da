/*
 * Starts work that throws from a coroutine that waits on it, then checks both sides: the coroutine
 * goes on after its yield, and the work keeps the exception, as Failure itself and as the inner
 * exception of what Result throws.
 */
using System.Collections;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Core;

public class BackgroundWorkTests
{
    /// <summary>Waits on work that throws, then notes that it resumed.</summary>
    private sealed class Waiter : Behaviour
    {
        public BackgroundWork<int>? Work;
        public bool Resumed;

        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            Work = new BackgroundWork<int>(() => throw new IOException("disk gone"));
            yield return Work;
            Resumed = true;
        }
    }

    [Fact]
    public async Task A_coroutine_waiting_on_work_that_throws_resumes_and_the_exception_is_kept()
    {
        using var h = new Harness();
        var waiter = h.Build(rt => rt.CreateObject("Waiter").AddComponent<Waiter>());

        h.Frames(1);
        // The frame before sets Work through Start; the frame after lets the coroutine resume.
        // Completion must end without rethrowing, or this await would fail the test.
        await waiter.Work!.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        h.Frames(1);

        Assert.True(waiter.Resumed);
        Assert.True(waiter.Work.IsDone);
        var thrown = Assert.IsType<IOException>(waiter.Work.Failure);
        Assert.Equal("disk gone", thrown.Message);
        Assert.Same(thrown, Assert.Throws<InvalidOperationException>(() => waiter.Work.Result).InnerException);
    }
}
