/*
 * Checks the order in which a frame resumes routines that wait in different ways, and how many
 * routines the engine counts as waiting. Setup supplies an engine, a host and a shared list, and
 * the small iterators After, EveryFrame and Until append their name and frame number when they
 * resume, so the order of the list is the order of resumption. Each test starts its routines
 * before frame 1, runs a fixed number of frames and compares the list.
 */
using System.Collections;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Routines;

/// <summary>
/// Routines waiting on time wait in a timer queue, yet a frame resumes everything in one order: each
/// routine where it was started or parked, one parked while another resumes just before that one.
/// </summary>
public class RoutineOrderTests
{
    private sealed class Host : Behaviour;

    // frames of 0.1 s, frame n starting at 0.1 * (n - 1): a wait of 0.25 s started before frame 1 ends in frame 4
    private static (TestEngine T, Host H, List<string> Log) Setup()
    {
        // The caller owns the engine and has to dispose it; the tests do so through "using var _ =
        // t".
        var t = new TestEngine(0.1);
        return (t, new SceneObject("host").AddComponent<Host>(), []);
    }

    private static IEnumerator After(object wait, string name, List<string> log)
    {
        yield return wait;
        log.Add($"{name}@{Time.FrameCount}");
    }

    /// <summary>
    /// Never ends and logs in each frame, so tests that use it filter the list before comparing.
    /// </summary>
    private static IEnumerator EveryFrame(string name, List<string> log)
    {
        while (true)
        {
            yield return null;
            log.Add($"{name}@{Time.FrameCount}");
        }
    }

    private static IEnumerator Until(Func<bool> condition, string name, List<string> log)
    {
        yield return new WaitUntil(condition);
        log.Add($"{name}@{Time.FrameCount}");
    }

    /// <summary>
    /// Each row gives the starts as name=kind pairs, in starting order, and then the lines expected
    /// in frame 4, where each of these waits has a resumption.
    /// </summary>
    public static TheoryData<string, string[]> Orders() => new()
    {
        // timers due in the same frame as waits checked every frame keep their start order among them
        { "t1=timer f=frame t2=timer", ["t1@4", "f@4", "t2@4"] },
        { "f=frame t1=timer", ["f@4", "t1@4"] },
        { "r=real t1=timer", ["r@4", "t1@4"] },
        { "t1=timer r=real", ["t1@4", "r@4"] },
        { "u=until t1=timer f=frame", ["u@4", "t1@4", "f@4"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_frame_resumes_timers_and_other_waits_in_their_start_order(string starts, string[] expectedInFrame4)
    {
        var (t, h, log) = Setup();
        using var _ = t;
        foreach (var start in starts.Split(' '))
        {
            var (name, kind) = (start.Split('=')[0], start.Split('=')[1]);
            // A kind not named here falls to Until, whose condition first holds in frame 4, the
            // same frame in which the 0.25 s waits end.
            h.StartRoutine(kind switch
            {
                "timer" => After(new WaitForSeconds(0.25f), name, log),
                "real" => After(new WaitForSecondsRealtime(0.25f), name, log),
                "frame" => EveryFrame(name, log),
                _ => Until(() => Time.FrameCount >= 4, name, log),
            });
        }
        t.Engine.RunFrames(4);
        // Drops the lines that EveryFrame wrote in frames 1 to 3.
        Assert.Equal(expectedInFrame4, log.Where(l => l.EndsWith("@4", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_nested_routine_started_by_a_timer_resumes_before_its_parent_so_the_parent_sees_it_done()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Child()
        {
            yield return null;
            log.Add($"child@{Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            // 0.15 s ends in frame 3, which starts at 0.2 s.
            yield return new WaitForSeconds(0.15f);
            log.Add($"parent woke@{Time.FrameCount}");
            // The child runs to its first yield within frame 3 and is parked ahead of the parent.
            // In frame 4 it finishes first, so the parent goes on in that same frame; parked
            // behind, it would hold the parent until frame 5.
            yield return Child();
            log.Add($"parent@{Time.FrameCount}");
        }
        h.StartRoutine(EveryFrame("f", log));
        h.StartRoutine(Parent());
        t.Engine.RunFrames(5);
        Assert.Equal(["parent woke@3", "child@4", "parent@4"], log.Where(l => !l.StartsWith('f')));
    }

    [Fact]
    public void Many_routines_parked_while_one_resumes_keep_their_order_before_it()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Spawner()
        {
            yield return new WaitForSeconds(0.05f);
            // more than the label gaps can halve: the order is relabelled on the way
            for (var i = 0; i < 80; i++) h.StartRoutine(After(new WaitForSeconds(0.25f), "c" + i, log));
            // The spawner wakes in frame 2 at 0.1 s, so its own wait and those of its children all
            // end at 0.35 s and resume in frame 5, which starts at 0.4 s. The children must come
            // first, from c0 to c79.
            yield return new WaitForSeconds(0.25f);
            log.Add($"spawner@{Time.FrameCount}");
        }
        h.StartRoutine(Spawner());
        t.Engine.RunFrames(6);
        Assert.Equal([.. Enumerable.Range(0, 80).Select(i => $"c{i}@5"), "spawner@5"], log);
    }

    [Fact]
    public void Stopped_timers_leave_the_count_at_once_and_the_rest_still_resume()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        var long1 = new List<IEnumerator>();
        for (var i = 0; i < 200; i++)
        {
            // The iterator is kept because StopRoutine below is given the iterator itself, not the
            // handle from StartRoutine. Waits of 1000 s and more cannot end within this test.
            var body = After(new WaitForSeconds(1000f + i), "long" + i, log);
            long1.Add(body);
            h.StartRoutine(body);
        }
        h.StartRoutine(After(new WaitForSeconds(0.25f), "short", log));
        Assert.Equal(201, t.Engine.WaitingRoutineCount);
        // Stops 150 of the 200 long waits without running a frame: the count must fall from 201 to
        // 51 at once, and the stopped timers must not hold back the short one.
        foreach (var body in long1.Take(150)) h.StopRoutine(body);
        Assert.Equal(51, t.Engine.WaitingRoutineCount);
        t.Engine.RunFrames(4);
        Assert.Equal(["short@4"], log);
        // The short routine has finished, which leaves the 50 long ones until their owner is
        // destroyed.
        Assert.Equal(50, t.Engine.WaitingRoutineCount);
        EngineObject.DestroyImmediate(h.SceneObject);
        Assert.Equal(0, t.Engine.WaitingRoutineCount);
    }
}
