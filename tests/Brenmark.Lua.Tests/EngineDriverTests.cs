using Brenmark.Loop;
using Brenmark.Lua.Frames;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Lua.Tests;

/// <summary>The scripts' events and waits driven by the engine's own frame loop on a driven clock.</summary>
public sealed class EngineDriverTests : IDisposable
{
    private readonly Engine _engine = new(new HeadlessBackend(), new DrivenClock(0.1));
    private readonly LuaState _state = new();

    public void Dispose()
    {
        _engine.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void Engine_frames_raise_events_and_resume_waits_in_loop_order()
    {
        _state.DoString("""
            trace = {}
            fixedSteps = 0
            local function note(s) trace[#trace + 1] = s .. '@' .. Time.frameCount end
            Frame.FixedUpdate:Add(function() fixedSteps = fixedSteps + 1 end)
            Frame.LateUpdate:Add(function() if Time.frameCount == 1 then note('late') end end)
            Task.Start(function()
              Task.WaitEndOfFrame() note('end')
              Task.Step() note('step')
              Task.WaitFixed() note('fixed')
              Task.Wait(0.25) note('waited')
            end)
            """);
        var driver = new SceneObject("LuaManager").AddComponent<ScriptFrameBehaviour>();
        driver.Steps = _state.Frames;

        _engine.RunFrames(6);

        // Frame 1 has no elapsed time; from frame 2 on each frame is 0.1 s with five 0.02 s fixed steps.
        // Fixed steps come before Update, so the fixed wait ends in frame 3 while Time.frameCount still says 2.
        Assert.Equal("late@1 end@1 step@2 fixed@2 waited@5", (string)_state.DoString("return table.concat(trace, ' ')")[0]!);
        Assert.Equal(25.0, _state.GetValue("fixedSteps"));
        Assert.Equal(0.5, (double)_state.GetValue("Time.time")!, 5);

        // Destroy takes effect at the end of the frame it was asked in: one more Update, then none.
        EngineObject.Destroy(driver.SceneObject);
        _engine.RunFrames(3);
        Assert.Equal(7.0, _state.GetValue("Time.frameCount"));
    }
}
