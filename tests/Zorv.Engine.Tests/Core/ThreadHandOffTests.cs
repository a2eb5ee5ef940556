/*
 * Checks how work gets from other threads onto the frame loop: through Post, through the scene's
 * synchronization context for async methods, and through RunInBackground, which delivers a result
 * or an error to a callback. Nothing handed over runs until the host steps, so the tests queue
 * work, step, and then look at what was recorded. Background work finishes at an unknown time, so
 * those tests step until a condition holds or a time limit passes. Results are bound to an owner
 * component and dropped once it is destroyed.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Core;

public class ThreadHandOffTests
{
    private sealed class Owner : Component
    {
    }

    [Fact]
    public async Task Posted_work_runs_at_the_start_of_the_next_frame_inside_the_frame_loop()
    {
        var host = new HeadlessHost();
        var frames = new List<long>();
        var journal = new List<string>();
        // This system runs early in the frame, so the journal can show that posted work comes
        // before even the input phase.
        host.Scene.AddSystem(FramePhase.Input, () => journal.Add("input system"));

        await Task.Run(() => host.Scene.Post(() =>
        {
            frames.Add(host.Scene.Time.FrameCount);
            journal.Add("posted");
        }));
        // The awaited task has already called Post from the thread pool, so an empty list means
        // the work is waiting, not that it has yet to be posted.
        Assert.Empty(frames);

        host.Step();

        Assert.Equal([1L], frames);
        Assert.Equal(["posted", "input system"], journal);
    }

    [Fact]
    public void Work_that_posts_itself_again_runs_once_per_frame()
    {
        var host = new HeadlessHost();
        var runs = 0;
        void Again()
        {
            runs++;
            // Work posted while posted work runs is kept for the next frame; if it joined the
            // current round, the first step would never end.
            host.Scene.Post(Again);
        }

        host.Scene.Post(Again);
        host.Step(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public async Task An_async_step_resumes_on_the_frame_loop_one_frame_per_await()
    {
        var host = new HeadlessHost();
        var frames = new List<long>();
        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(host.Scene.Time.FrameCount);
                await Task.Yield();
            }
        }

        var previous = SynchronizationContext.Current;
        // Task.Yield captures the context current at the await, so the scene's must be in place
        // while Loop runs up to its first one. It is put back straight after, so that this test's
        // own await does not depend on frames.
        SynchronizationContext.SetSynchronizationContext(host.Scene.SynchronizationContext);
        Task loop;
        try
        {
            loop = Loop();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        host.Step(3);

        // The 0 was added during the call to Loop, before any step; the first two frames add 1 and
        // 2, and the third lets the method finish.
        Assert.Equal([0L, 1L, 2L], frames);
        await loop.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task Background_results_arrive_on_the_frame_loop_and_failures_go_to_the_error_handler()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("Owner").AddComponent<Owner>();
        int? result = null;
        Exception? error = null;
        var workThread = -1;
        var deliveredInFrame = false;

        host.Scene.RunInBackground(owner, _ =>
        {
            workThread = Environment.CurrentManagedThreadId;
            return 42;
        }, r => (result, deliveredInFrame) = (r, host.Scene.Time.FrameCount > 0));
        host.Scene.RunInBackground<int>(owner, _ => throw new FormatException("bad data"), _ => { }, ex => error = ex);

        Assert.True(await host.StepUntilAsync(() => result is not null && error is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(42, result);
        // True only if the callback saw a frame count above 0, so the result was not handed over
        // before the first frame.
        Assert.True(deliveredInFrame);
        Assert.IsType<FormatException>(error);
        // Shows that the work ran at all; which thread it ran on is not compared.
        Assert.NotEqual(-1, workThread);
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_failure_without_a_handler_is_logged_as_a_fault()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("Owner").AddComponent<Owner>();

        // With no error callback given, the exception has to show up among the host's faults and
        // in the log.
        host.Scene.RunInBackground<int>(owner, _ => throw new FormatException("unreadable"), _ => { });

        Assert.True(await host.StepUntilAsync(() => host.Faults.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.True(host.Scene.Log.Contains("unreadable"));
    }

    [Theory]
    [InlineData("destroyed before the result arrives")]
    [InlineData("component destroyed")]
    [InlineData("parent destroyed in the frame the result arrives")]
    public async Task Results_for_an_owner_that_is_gone_are_dropped(string how)
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("Parent");
        var owner = host.Scene.CreateObject("Owner", parent.Transform).AddComponent<Owner>();
        // Holds the work back until the test releases it, so the owner can be destroyed first. The
        // time limit on the wait keeps a failing test from blocking a pool thread forever.
        using var release = new ManualResetEventSlim();
        var delivered = false;
        var cancelled = false;
        host.Scene.RunInBackground(owner, token =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            // Read only after the release, so in the first two cases the owner's destruction has
            // already happened.
            cancelled = token.IsCancellationRequested;
            return 1;
        }, _ => delivered = true);

        switch (how)
        {
            case "destroyed before the result arrives":
                host.Scene.Destroy(owner.GameObject);
                host.Step();
                release.Set();
                break;
            case "component destroyed":
                host.Scene.Destroy(owner);
                host.Step();
                release.Set();
                break;
            case "parent destroyed in the frame the result arrives":
                release.Set();
                // Gives the work time to finish with no frame in between, so its result is waiting
                // when the parent's destruction is requested.
                await Task.Delay(200);
                host.Scene.Destroy(parent);
                break;
        }

        // Expected to run out its time: the frames stepped meanwhile give a wrongly kept result
        // the chance to arrive.
        await host.StepUntilAsync(() => delivered, TimeSpan.FromMilliseconds(400));
        Assert.False(delivered);
        // In the remaining case the work may have read its token before the parent was destroyed,
        // so its value is not checked.
        if (how != "parent destroyed in the frame the result arrives")
        {
            Assert.True(cancelled, "the owner's destroy token reaches the work");
        }

        host.ThrowIfFaulted();
    }
}
