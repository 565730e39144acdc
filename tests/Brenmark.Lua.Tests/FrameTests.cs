/*
 * Drives a script state's per-frame events and task waits by hand, so each test decides how much
 * time passes and when. A test loads a script that appends to a global trace table, steps frames
 * through the Frame helper, then compares the joined trace with the exact order expected. The
 * state is shared by the helpers and a test's script chunks, so time and frame counts add up from
 * one Frame call to the next.
 */
using Brenmark.Logging;
using Brenmark.Timing;

namespace Brenmark.Lua.Tests;

/// <summary>Per-frame events and task waits against a clock the test drives (no sleeping).</summary>
public sealed class FrameTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>One engine frame in loop order: fixed steps, update, late update, end of frame.</summary>
    private void Frame(double dt = 0.1, int fixedSteps = 0)
    {
        // Fixed steps run before Update, so a fixed waiter's entry precedes that frame's update
        // entries; with the default of 0 none run and such a waiter stays suspended.
        for (var i = 0; i < fixedSteps; i++) _state.Frames.FixedUpdate(0.02);
        _state.Frames.Update(dt);
        _state.Frames.LateUpdate();
        _state.Frames.EndOfFrame();
    }

    /// <summary>
    /// Runs as a chunk of its own, so trace must be a global in the test's script; a local would be
    /// out of reach here.
    /// </summary>
    private string Trace() => (string)_state.DoString("return table.concat(trace, ' ')")[0]!;

    [Fact]
    public void Events_are_raised_in_loop_order_with_listeners_and_self()
    {
        _state.DoString("""
            trace = {}
            local obj = { name = 'o' }
            function obj:late() trace[#trace + 1] = 'late:' .. self.name end
            local function update(dt) trace[#trace + 1] = 'update:' .. dt end
            Frame.Update:Add(update)
            Frame.LateUpdate:Add(obj.late, obj)
            Frame.FixedUpdate:Add(function(dt) trace[#trace + 1] = 'fixed:' .. dt end)
            remove = function() Frame.Update:Remove(update) end
            """);
        Frame(0.5, fixedSteps: 1);
        _state.DoString("remove()");
        Frame(0.25);
        // The update listener is removed between the frames, so only the first leaves an update
        // entry, while late runs in both.
        Assert.Equal("fixed:0.02 update:0.5 late:o late:o", Trace());
        Assert.Equal(0.75, _state.GetValue("Time.time"));
        Assert.Equal(2.0, _state.GetValue("Time.frameCount"));
    }

    [Fact]
    public void Tasks_run_at_once_up_to_their_first_wait_and_resume_by_kind()
    {
        _state.DoString("""
            trace = {}
            local function note(s) trace[#trace + 1] = s end
            Task.Start(function() note('a0') Task.Step() note('a1') Task.Step() note('a2') end)
            Task.Start(function() note('s0') Task.Wait(0.25) note('s1') end)
            Task.Start(function() note('f0') Task.WaitFixed() note('f1') end)
            Task.Start(function() note('e0') Task.WaitEndOfFrame() note('e1') end)
            """);
        Assert.Equal("a0 s0 f0 e0", Trace());
        // Each task has run to its first wait and is suspended there, so all four still count as
        // running.
        Assert.Equal(4, _state.Frames.RunningTasks);
        Frame(0.1);               // t = 0.1: one frame step; end-of-frame waiter resumes
        Assert.Equal("a0 s0 f0 e0 a1 e1", Trace());
        Frame(0.1, fixedSteps: 1); // t = 0.2: the fixed waiter resumes in the fixed step
        // f1 comes before a2 because the fixed step precedes Update; s1 is still missing, as 0.2
        // is short of 0.25.
        Assert.Equal("a0 s0 f0 e0 a1 e1 f1 a2", Trace());
        Frame(0.1);               // t = 0.3 >= 0.25
        Assert.Equal("a0 s0 f0 e0 a1 e1 f1 a2 s1", Trace());
        Assert.Equal(0, _state.Frames.RunningTasks);
    }

    [Fact]
    public void A_wait_begun_in_a_frame_ends_no_earlier_than_the_next()
    {
        _state.DoString("""
            trace = {}
            Frame.Update:Add(function()
              if not started then
                started = true
                Task.Start(function() trace[#trace + 1] = 'start' Task.Step() trace[#trace + 1] = 'next' Task.Wait(0) trace[#trace + 1] = 'after0' end)
              end
            end)
            """);
        Frame();
        Assert.Equal("start", Trace());
        Frame();
        // The task began inside the first frame's Update, yet its Step ended only in this one;
        // Wait(0) likewise holds after0 back until the third frame.
        Assert.Equal("start next", Trace());
        Frame();
        Assert.Equal("start next after0", Trace());
    }

    [Fact]
    public void Stop_wrap_and_failures()
    {
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            _state.DoString("""
                trace = {}
                local looping = Task.Start(function() while true do trace[#trace + 1] = 'tick' Task.Step() end end)
                stop = function() Task.Stop(looping) end
                local wrapped = Task.Wrap(function(a, b) trace[#trace + 1] = 'w' .. a .. b Task.Step() error('task broke') end)
                wrapped(1, 2)
                Frame.Update:Add(function() error('listener broke') end)
                """);
            Frame();
            _state.DoString("stop()");
            Frame();
            Frame();
            // The loop ticks at its start and in the first frame, then is stopped; w12 shows that
            // the wrapped function received both arguments.
            Assert.Equal("tick w12 tick", Trace());
            Assert.Equal(0, _state.Frames.RunningTasks);
            Assert.Equal(1, sink.Count("task broke"));
            // A failing listener stays subscribed and is logged in each of the three frames,
            // whereas the failed task ends after one line.
            Assert.Equal(3, sink.Count("Update listener failed"));
            var outside = Assert.Throws<ScriptException>(() => _state.DoString("Task.Wait(1)"));
            Assert.Contains("must be called inside a task", outside.ErrorMessage);
        }
        finally
        {
            logScope.Dispose();
        }
    }
}
