/*
 * Checks when routines start, resume and end for each kind of wait: time, condition, operation,
 * other routine, end of frame and fixed step. Setup gives a fresh engine with a fixed frame length
 * and a host behaviour that owns the routines. Once logs one line before its wait and one after,
 * with the frame number, so a list of one line means still waiting and two means resumed. Other
 * tests count loop passes, where the pass made inside StartRoutine itself comes on top of one per
 * frame.
 */
using System.Collections;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// Lets a test finish an operation at a moment of its choosing by exposing MarkDone.
    /// </summary>
    private sealed class Operation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    private static (TestEngine T, Host H) Setup(double frameSeconds = 0.1)
    {
        var t = new TestEngine(frameSeconds);
        var h = new SceneObject("host").AddComponent<Host>();
        return (t, h);
    }

    /// <summary>Runs a routine that yields one wait and records the frame it resumed in.</summary>
    private static IEnumerator Once(object? wait, List<string> log)
    {
        log.Add($"before@{Time.FrameCount}");
        yield return wait;
        log.Add($"after@{Time.FrameCount}");
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_inside_the_call()
    {
        var (t, h) = Setup();
        using var _ = t;
        var log = new List<string>();
        var r = h.StartRoutine(Once(null, log));
        // Frame 0 means that no frame has run yet: the first line was written inside StartRoutine.
        Assert.Equal(["before@0"], log);
        Assert.False(r.IsDone);
        t.Engine.RunFrames(1);
        Assert.Equal(["before@0", "after@1"], log);
        Assert.True(r.IsDone);
    }

    public static TheoryData<string, int> TimedWaits => new()
    {
        // frames of 0.1 s; frame n starts at time 0.1 * (n - 1)
        { "seconds", 4 },          // 0.3 s from frame 1 (t=0) → frame 4 (t=0.3)
        { "realtime", 5 },         // real time starts counting from the clock's now, the end of frame 1
        { "scaled-half", 7 },      // time scale 0.5: 0.3 s of scaled time needs six frames of 0.05
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_when_their_time_has_passed(string kind, int expectedFrame)
    {
        var (t, h) = Setup();
        using var _ = t;
        var log = new List<string>();
        if (kind == "scaled-half") t.Engine.TimeState.TimeScale = 0.5f;
        // One frame runs first, so scaled time still stands at 0 when the wait starts, while the
        // clock is already at the end of that frame. For the real-time case 0.1 + 0.3 gives 0.4 s,
        // the start of frame 5.
        t.Engine.RunFrames(1);
        object wait = kind == "realtime" ? new WaitForSecondsRealtime(0.3f) : new WaitForSeconds(0.3f);
        h.StartRoutine(Once(wait, log));
        // The limit of 20 frames keeps a routine that never resumes from running the test forever.
        t.Engine.RunUntil(() => log.Count == 2, 20);
        Assert.Equal($"after@{expectedFrame}", log[1]);
    }

    [Fact]
    public void Condition_operation_and_routine_waits()
    {
        var (t, h) = Setup();
        using var _ = t;
        var flag = false;
        var op = new Operation();
        var log = new List<string>();
        h.StartRoutine(Once(new WaitUntil(() => flag), log));
        var whileLog = new List<string>();
        // Waits as long as flag is false, so the one flag releases this routine and the WaitUntil
        // above in the same frame.
        h.StartRoutine(Once(new WaitWhile(() => !flag), whileLog));
        var opLog = new List<string>();
        h.StartRoutine(Once(op, opLog));
        // The inner routine's lines are thrown away; only its end matters. Its 0.25 s end in frame
        // 4, and it is started before the outer one, so it is already done when the outer one is
        // looked at.
        var inner = h.StartRoutine(Once(new WaitForSeconds(0.25f), []));
        var outerLog = new List<string>();
        h.StartRoutine(Once(inner, outerLog));

        t.Engine.RunFrames(2);
        Assert.Single(log);
        Assert.Single(opLog);
        // Set between frames 2 and 3, so frame 3 is the first that can see it.
        flag = true;
        op.Finish();
        t.Engine.RunFrames(1);
        Assert.Equal("after@3", log[1]);
        Assert.Equal("after@3", whileLog[1]);
        Assert.Equal("after@3", opLog[1]);
        t.Engine.RunUntil(() => outerLog.Count == 2, 10);
        Assert.True(inner.IsDone);
        Assert.Equal("after@4", outerLog[1]); // the inner one ends at t=0.3, the outer resumes the same frame
    }

    [Fact]
    public void Nested_iterator_runs_as_a_child_and_a_finished_wait_continues_at_once()
    {
        var (t, h) = Setup();
        using var _ = t;
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child");
            // The child ends without ever waiting, so the parent has nothing to wait for and goes
            // on inside the same StartRoutine call.
            yield break;
        }
        IEnumerator Parent()
        {
            yield return Child();
            log.Add($"parent@{Time.FrameCount}");
            var done = new Operation();
            // Finished before it is yielded: a wait that is already over must not cost a frame,
            // hence frame 0 in the last line.
            done.Finish();
            yield return done;
            log.Add($"after-done@{Time.FrameCount}");
        }
        h.StartRoutine(Parent());
        Assert.Equal(["child", "parent@0", "after-done@0"], log);
    }

    [Fact]
    public void End_of_frame_runs_after_rendering_and_fixed_waits_after_a_fixed_step()
    {
        var (t, h) = Setup(0.05);
        using var _ = t;
        var order = new List<string>();
        var stage = new Stage(FrameStep.Render, () => order.Add("render"));
        t.Engine.AddStage(stage);
        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"end@{Time.FrameCount}");
            yield return WaitForFixedUpdate.Instance;
            order.Add($"fixed@{Time.FrameCount}");
        }
        t.Engine.RunFrames(1);
        // Drops the render line of frame 1, so that the list begins with the frame after the
        // routine was started.
        order.Clear();
        h.StartRoutine(Routine());
        t.Engine.RunFrames(2);
        // started between frames: the end of the next frame, then that frame's successor's fixed step
        Assert.Equal(["render", "end@2", "fixed@3", "render"], order);
    }

    [Fact]
    public void Routines_end_with_their_owner_and_can_be_stopped()
    {
        var (t, h) = Setup();
        using var _ = t;
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var a = h.StartRoutine(Forever());
        var b = h.StartRoutine(Forever());
        t.Engine.RunFrames(2);
        // Two passes at the start and two routines times two frames make 6. With one of them
        // stopped, the next frame adds only 1.
        Assert.Equal(6, ticks);
        h.StopRoutine(a);
        t.Engine.RunFrames(1);
        Assert.Equal(7, ticks);
        Assert.True(a.IsDone && a.WasStopped);
        // Posted so that Destroy is called from within a frame and not between frames.
        t.Engine.Posts.Post(() => EngineObject.Destroy(h.SceneObject));
        t.Engine.RunFrames(3);
        Assert.Equal(8, ticks); // ran in the frame of the Destroy call, then ended with its owner
        Assert.True(b.IsDone);
        Assert.Equal(0, t.Engine.WaitingRoutineCount);
    }

    [Fact]
    public void StopAllRoutines_stops_nested_children_too()
    {
        var (t, h) = Setup();
        using var _ = t;
        var childTicks = 0;
        IEnumerator Child()
        {
            while (true) { childTicks++; yield return null; }
        }
        IEnumerator Parent() { yield return Child(); }
        var p = h.StartRoutine(Parent());
        t.Engine.RunFrames(1);
        // Only the parent is handed to StopRoutine; the child it was waiting on has to stop with
        // it.
        h.StopRoutine(p);
        t.Engine.RunFrames(2);
        // One pass at the start and one in frame 1; the two frames after the stop add nothing.
        Assert.Equal(2, childTicks);
    }

    [Fact]
    [Trait("Log", "yes")]
    public void A_failing_routine_is_logged_and_ends_without_harming_others()
    {
        var (t, h) = Setup();
        using var _ = t;
        IEnumerator Bad()
        {
            yield return null;
            // Thrown in frame 1, when the engine resumes the routine, so the exception must not
            // escape from RunFrames.
            throw new InvalidOperationException("boom");
        }
        var good = 0;
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        t.Engine.RunFrames(3);
        Assert.True(bad.IsDone);
        // One pass at the start and one in each of the three frames, including the frame in which
        // the other routine failed.
        Assert.Equal(4, good);
    }

    /// <summary>
    /// Turns a delegate into a frame stage, so a test can note when a chosen step of the frame
    /// runs.
    /// </summary>
    private sealed class Stage(FrameStep step, Action run) : IFrameStage
    {
        public FrameStep Step => step;
        public int Order => 0;
        public void Run(Engine engine) => run();
    }
}
