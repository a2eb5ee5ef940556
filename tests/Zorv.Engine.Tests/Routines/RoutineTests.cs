/*
 * Fixes the timing rules of routines, which are iterators started on a component and resumed by
 * the scene once per frame. The Owner component supplies the iterator bodies and records what ran
 * in which frame; each test starts some of them, steps the headless host by hand and compares the
 * record. StartRoutine runs a body up to its first yield at once, so work done before any step
 * carries the frame number of the moment of starting. The tests also cover what ends a routine:
 * completion, StopRoutine, the loss of its owner and an exception.
 */
using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Routines;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Journal entries and Ticks stay readable after the component is destroyed, which lets the
    /// tests show that nothing more was added.
    /// </summary>
    private sealed class Owner : Component
    {
        public List<string> Journal { get; } = [];

        public int Ticks { get; private set; }

        /// <summary>
        /// Counts before it waits, so the first tick comes with the start. It has no end of its own
        /// and runs until it is stopped or loses its owner.
        /// </summary>
        public IEnumerator Timer(double seconds)
        {
            while (true)
            {
                Ticks++;
                yield return new WaitForSeconds(seconds);
            }
        }

        /// <summary>
        /// Yields count times, so the closing entry comes count frames after the start: Frames("b",
        /// 1) started in frame 1 writes "b0@1" and then "b done@2".
        /// </summary>
        public IEnumerator Frames(string tag, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Journal.Add($"{tag}{i}@{Time.FrameCount}");
                yield return null;
            }

            Journal.Add($"{tag} done@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Journal.Add("outer start");
            // Yields the iterator itself without starting it as a routine; the scheduler runs it
            // in place of this one until it ends.
            yield return Frames("inner", 2);
            Journal.Add($"outer after inner@{Time.FrameCount}");
        }

        public IEnumerator Failing()
        {
            // Puts the exception into a later frame, so it is thrown during a scheduler pass and
            // not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    private static Owner MakeOwner(HeadlessHost host, string name = "Owner") => host.Scene.CreateObject(name).AddComponent<Owner>();

    [Theory]
    // frame length, frames, expected ticks of a 0.5 s timer (the first tick is at its start)
    [InlineData(0.5f, 4, 5)]
    [InlineData(0.25f, 8, 5)]
    [InlineData(0.1f, 20, 5)]
    [InlineData(0.3f, 8, 5)]   // resumes at 0.6, 1.2, 1.8, 2.4: each wait counts from the frame it resumed in
    [InlineData(0.7f, 3, 4)]
    [InlineData(1.0f, 3, 4)]   // a long frame resumes once, never twice
    [InlineData(0.49f, 1, 1)]
    public void A_timer_loop_ticks_by_the_manual_clock(float dt, int frames, int expected)
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        // With frames of 0.25 s the loop resumes at 0.5, 1.0, 1.5 and 2.0, which with the starting
        // tick makes 5. Twenty frames of 0.1 s must also give 5, so rounding in the summed time
        // may not cost a tick.
        owner.StartRoutine(owner.Timer(0.5));

        host.Step(frames, dt);

        Assert.Equal(expected, owner.Ticks);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_and_routines_side_by_side_keep_their_start_order()
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        host.Step();

        owner.StartRoutine(owner.Frames("a", 2));
        owner.StartRoutine(owner.Frames("b", 1));
        host.Step(3);

        Assert.Equal(["a0@1", "b0@1", "a1@2", "b done@2", "a done@3"], owner.Journal);
        // Finished routines must leave the scene's list, or it would grow with every start.
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        host.Step();

        owner.StartRoutine(owner.Outer());
        host.Step(3);

        // No frame is lost at either border: the inner body begins in the frame the outer one
        // starts it, and the outer one goes on in the frame the inner one ends.
        Assert.Equal(["outer start", "inner0@1", "inner1@2", "inner done@3", "outer after inner@3"], owner.Journal);
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_resumes_in_the_frame_the_condition_holds()
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        var ready = false;
        var checks = 0;
        // Stays at -1 if the body does not resume, so a wait that hangs fails the check at the
        // end.
        var resumedAt = -1L;
        IEnumerator Body()
        {
            yield return new WaitUntil(() =>
            {
                checks++;
                return ready;
            });
            resumedAt = owner.Time.FrameCount;
        }

        owner.StartRoutine(Body());
        host.Step(3);
        ready = true;
        host.Step(2);

        // Starting does not test the condition. Frames 1 to 3 find it false and frame 4 finds it
        // true, which makes four checks; the fifth step adds none.
        Assert.Equal(4, checks);
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void Routines_end_with_their_owner_and_with_StopRoutine()
    {
        var host = new HeadlessHost();
        var doomed = MakeOwner(host, "Doomed");
        var stopped = MakeOwner(host, "Stopped");
        doomed.StartRoutine(doomed.Timer(0.1));
        var routine = stopped.StartRoutine(stopped.Timer(0.1));
        host.Step(2, 0.1f);

        host.Scene.Destroy(doomed.GameObject);
        stopped.StopRoutine(routine);
        // Taken after both endings but before the next step, so the five frames that follow would
        // show any tick too many.
        var (doomedTicks, stoppedTicks) = (doomed.Ticks, stopped.Ticks);
        host.Step(5, 0.1f);

        Assert.True(routine.IsFinished);
        Assert.Equal(stoppedTicks, stopped.Ticks);
        // The destroyed owner's routine may have its tick in the frame of destruction, none after.
        Assert.InRange(doomed.Ticks, doomedTicks, doomedTicks + 1);
        Assert.Equal(0, host.Scene.Routines.Count);
        // Starting on a destroyed owner does not throw; it hands back a routine that is already
        // finished.
        Assert.True(doomed.StartRoutine(doomed.Timer(1)).IsFinished);
    }

    [Theory]
    [InlineData("owner component destroyed")]
    [InlineData("parent object destroyed")]
    public void A_routine_waiting_on_a_condition_or_a_nested_routine_ends_with_its_owner_and_checks_nothing_after(string how)
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("Parent");
        var owner = host.Scene.CreateObject("Owner", parent.Transform).AddComponent<Owner>();
        // A second Owner on the same object separates the two cases: destroying one component must
        // spare its neighbour, while destroying the parent takes both.
        var sibling = owner.GameObject.AddComponent<Owner>();
        var checks = 0;
        IEnumerator Waiting()
        {
            yield return new WaitUntil(() =>
            {
                checks++;
                return false;
            });
        }

        IEnumerator Nesting()
        {
            yield return owner.Frames("inner", 100);
        }

        var waiting = owner.StartRoutine(Waiting());
        var nesting = owner.StartRoutine(Nesting());
        // Adds one entry per frame and, with 100 rounds, cannot end within this test, so three
        // more frames mean exactly three more entries if it is still alive.
        sibling.StartRoutine(sibling.Frames("sibling", 100));
        host.Step(2);

        if (how == "owner component destroyed")
        {
            host.Scene.Destroy(owner);
        }
        else
        {
            host.Scene.Destroy(parent);
        }

        // One frame is allowed for the destruction to take effect. The counts are read only after
        // it, and from there on they must stand still.
        host.Step();
        var (checksAtEnd, innerAtEnd, siblingAtEnd) = (checks, owner.Journal.Count, sibling.Journal.Count);
        host.Step(3);

        Assert.True(waiting.IsFinished);
        Assert.True(nesting.IsFinished);
        Assert.Equal(checksAtEnd, checks);
        Assert.Equal(innerAtEnd, owner.Journal.Count);
        // The sibling component lives on with its object when only the owner component goes.
        Assert.Equal(how == "owner component destroyed" ? siblingAtEnd + 3 : siblingAtEnd, sibling.Journal.Count);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_while_the_others_go_on()
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        // Started first, so it throws ahead of the healthy routine in the same pass. The exception
        // must not cut that pass short, or "ok" would fall behind and not finish in frame 3.
        owner.StartRoutine(owner.Failing());
        owner.StartRoutine(owner.Frames("ok", 3));

        host.Step(4);

        Assert.Contains("ok done@3", owner.Journal);
        var fault = Assert.Single(host.Faults);
        Assert.Equal("routine failed", fault.Message);
        Assert.True(host.Scene.Log.Contains("routine failed"));
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var host = new HeadlessHost();
        var owner = MakeOwner(host);
        var after = -1L;
        // Keeps the returned handle, since the waiter yields this already running routine and not
        // a new iterator.
        var inner = owner.StartRoutine(owner.Frames("x", 2));
        IEnumerator Waiter()
        {
            yield return inner;
            after = owner.Time.FrameCount;
        }

        owner.StartRoutine(Waiter());
        host.Step(4);

        Assert.Contains("x done@2", owner.Journal);
        // The waiter comes after the routine it waits for in the same pass, so it goes on in the frame that one ends.
        Assert.Equal(2, after);
    }
}
