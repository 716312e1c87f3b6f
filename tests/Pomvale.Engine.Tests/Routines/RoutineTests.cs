/*
 * Pins down when coroutines resume, finish and give up their handles. Most tests start an iterator
 * that logs its progress with the frame number, drive it with World.Step and compare the log, so
 * both the order and the frame of each resumption are checked. StartCoroutine runs the body at
 * once up to its first yield, Step resumes ordinary waits, and EndFrame must be called separately
 * to resume end-of-frame waits. A finished handle can be passed back to StartCoroutine for reuse,
 * which holds only once the scheduler has let go of it.
 */
using System.Collections;

namespace Pomvale.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour;

    private static (World world, Runner runner, List<string> log) Setup()
    {
        var world = new World();
        return (world, new GameObject("runner").AddComponent<Runner>(), []);
    }

    /// <summary>
    /// Yields the same wait object count times, logging the index before each yield and "end" after
    /// the last. With count 0 it never yields, so the routine finishes inside StartCoroutine.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{i}@{Time.frameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void Yield_null_resumes_once_a_frame_after_running_at_once_to_the_first_yield()
    {
        var (world, runner, log) = Setup();
        var co = runner.StartCoroutine(Steps(log, null));
        Assert.Equal(["0@0"], log);
        world.Step(0.1);
        world.Step(0.1);
        Assert.Equal(["0@0", "1@1", "end@2"], log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        var (world, runner, log) = Setup();
        var scaled = new WaitForSeconds(0.5f);
        var real = new WaitForSecondsRealtime(0.5f);
        var a = runner.StartCoroutine(Steps(log, scaled, 1));
        var b = runner.StartCoroutine(Steps(log, real, 1));
        // Each step of 0.25 now adds 0.125 s of scaled time. The real-time wait reaches 0.5 after
        // two steps and the scaled one after four, and all these values are exact in binary, so no
        // rounding shifts the frame.
        Time.timeScale = 0.5f;
        world.Step(0.25);
        world.Step(0.25);
        Assert.False(a.IsDone);
        Assert.True(b.IsDone);
        world.Step(0.25);
        world.Step(0.25);
        Assert.True(a.IsDone);
        Assert.Equal(["0@0", "0@0", "end@2", "end@4"], log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_EndFrame_and_WaitUntil_checks_every_frame()
    {
        var (world, runner, log) = Setup();
        runner.StartCoroutine(Steps(log, WaitForEndOfFrame.Instance, 1));
        world.Step(0.1);
        // Step alone leaves the routine waiting; EndFrame resumes it with the frame number still
        // at 1.
        Assert.Single(log);
        world.EndFrame();
        Assert.Equal(["0@0", "end@1"], log);

        var flag = false;
        var checks = 0;
        var co = runner.StartCoroutine(Steps(log, new WaitUntil(() => { checks++; return flag; }), 1));
        world.Step(0.1);
        world.Step(0.1);
        Assert.False(co.IsDone);
        flag = true;
        world.Step(0.1);
        Assert.True(co.IsDone);
        // Three steps plus the start make four calls, so an additional poll in any frame would
        // fail here.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void Nested_enumerators_run_inside_their_parent_and_a_routine_can_wait_for_another()
    {
        var (world, runner, log) = Setup();
        IEnumerator Parent()
        {
            log.Add("parent");
            yield return Steps(log, null, 1);
            log.Add($"after nested@{Time.frameCount}");
            yield return runner.StartCoroutine(Steps(log, null, 2));
            log.Add($"after routine@{Time.frameCount}");
        }
        var co = runner.StartCoroutine(Parent());
        for (int i = 0; i < 5; i++) world.Step(0.1);
        Assert.True(co.IsDone);
        // Neither kind of waiting costs an extra frame. The nested enumerator starts in the
        // parent's own frame 0, and its end at frame 1 lets the parent go on in that same frame.
        // The separate routine likewise ends at frame 3 and the parent follows at frame 3, though
        // it was started earlier.
        Assert.Equal(["parent", "0@0", "end@1", "after nested@1", "0@1", "1@2", "end@3", "after routine@3"], log);
    }

    [Fact]
    public void Stop_deactivation_and_destruction_end_routines()
    {
        var (world, runner, log) = Setup();
        var stopped = runner.StartCoroutine(Steps(log, null, 10));
        runner.StopCoroutine(stopped);
        Assert.True(stopped.IsDone);

        var byDisable = runner.StartCoroutine(Steps(log, null, 10));
        runner.gameObject.SetActive(false);
        Assert.True(byDisable.IsDone);
        // The owner must be active again, or the next start would hand back an already finished
        // routine.
        runner.gameObject.SetActive(true);

        var byDestroy = runner.StartCoroutine(Steps(log, null, 10));
        SceneObject.Destroy(runner.gameObject);
        world.Step(0.1);
        Assert.True(byDestroy.IsDone);
        // Taken after the step that carries out the destruction, so the next step shows that
        // nothing is resumed any more.
        var count = log.Count;
        world.Step(0.1);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void A_routine_that_stops_itself_or_throws_ends_and_an_inactive_owner_gets_a_finished_routine()
    {
        var (world, runner, log) = Setup();
        Coroutine? self = null;
        IEnumerator SelfStop()
        {
            // Lets StartCoroutine return first, so that self is assigned before the body uses it.
            yield return null;
            runner.StopCoroutine(self);
            // Stopping does not cut the running step short: the body goes on to its next yield and
            // is just not resumed after it.
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        IEnumerator Throws()
        {
            // Moves the exception into World.Step, which must survive it and end the routine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        self = runner.StartCoroutine(SelfStop());
        var failing = runner.StartCoroutine(Throws());
        world.Step(0.1);
        world.Step(0.1);
        Assert.Equal(["after stop"], log);
        Assert.True(self.IsDone && failing.IsDone);
        Assert.Equal(0, world.Routines.Count);

        runner.enabled = false;
        var refused = runner.StartCoroutine(Steps(log, null));
        Assert.True(refused.IsDone);
        Assert.Single(log);
    }

    [Fact]
    public void An_ended_handle_is_started_again_but_a_running_or_end_of_frame_one_is_not()
    {
        var (world, runner, log) = Setup();
        // Ended at once, ended by stepping, ended by a stop: each is taken again.
        var co = runner.StartCoroutine(Steps(log, null, 0));
        Assert.True(co.IsDone);
        Assert.Same(co, runner.StartCoroutine(Steps(log, null, 1), co));
        Assert.False(co.IsDone);
        world.Step(0.1);
        Assert.True(co.IsDone);
        Assert.Same(co, runner.StartCoroutine(Steps(log, null, 5), co));
        runner.StopCoroutine(co);
        Assert.Same(co, runner.StartCoroutine(Steps(log, null, 1), co));

        // Running: a new handle, and the running one goes on.
        var other = runner.StartCoroutine(Steps(log, null, 1), co);
        Assert.NotSame(co, other);
        world.Step(0.1);
        Assert.True(co.IsDone && other.IsDone);

        // Ended earlier in the same pass over the routines: taken again, and resumed from the next frame on.
        Coroutine? first = null, again = null;
        IEnumerator Restarts()
        {
            yield return null;
            again = runner.StartCoroutine(Steps(log, null, 1), first);
        }
        // Started before Restarts, so it ends earlier in the same pass and its handle is free when
        // Restarts asks for it.
        first = runner.StartCoroutine(Steps(log, null, 1));
        runner.StartCoroutine(Restarts());
        log.Clear();
        var frame = Time.frameCount + 1;
        world.Step(0.1);
        Assert.Same(first, again);
        Assert.Equal([$"end@{frame}", $"0@{frame}"], log);
        // Restarts has ended, leaving the reused handle. Its log shows 0@ but no end@ in this
        // frame, so the running pass did not resume it a second time.
        Assert.Equal(1, world.Routines.Count);
        world.Step(0.1);
        Assert.Equal([$"end@{frame}", $"0@{frame}", $"end@{frame + 1}"], log);
        Assert.Equal(0, world.Routines.Count);

        // Stopped from inside its own step: not taken while that step is still on the stack.
        Coroutine? own = null, fromInside = null;
        IEnumerator StopsAndRestarts()
        {
            runner.StopCoroutine(own);
            fromInside = runner.StartCoroutine(Steps(log, null, 1), own);
            yield break;
        }
        own = runner.StartCoroutine(Steps(log, null, 1));
        world.Step(0.1);
        // Reusing the finished handle means own already refers to this routine while its body runs
        // inside StartCoroutine, so the body can stop itself without yielding first.
        runner.StartCoroutine(StopsAndRestarts(), own);
        Assert.NotSame(own, fromInside);
        world.Step(0.1);
        Assert.True(own.IsDone && fromInside!.IsDone);

        // Stopped while it waits for the end of the frame: still in that list until the frame ends.
        var atEnd = runner.StartCoroutine(Steps(log, WaitForEndOfFrame.Instance, 3));
        runner.StopCoroutine(atEnd);
        Assert.NotSame(atEnd, runner.StartCoroutine(Steps(log, null, 1), atEnd));
        // Clears the stopped routine out of the end-of-frame list, after which the handle can be
        // taken again.
        world.EndFrame();
        var before = log.Count;
        Assert.Same(atEnd, runner.StartCoroutine(Steps(log, WaitForEndOfFrame.Instance, 1), atEnd));
        world.Step(0.1);
        world.EndFrame();
        Assert.True(atEnd.IsDone);
        // The three new entries are the restarted routine's 0@, the end@ of the plain routine
        // started above, and the restarted routine's own end@.
        Assert.Equal(before + 3, log.Count);
        Assert.Equal(0, world.Routines.Count);
    }
}
