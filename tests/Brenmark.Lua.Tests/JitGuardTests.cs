using Brenmark.Logging;

namespace Brenmark.Lua.Tests;

public sealed class JitGuardTests
{
    [Fact]
    public void A_burst_of_machine_code_flushes_turns_the_compiler_off_once()
    {
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            using var state = new LuaState();
            Assert.True(LuaState.IsLuaJit);
            // this process may itself fail to place machine code (the probe, or a real burst of flushes by
            // the first frame step): then the guard has already turned the compiler off, once
            state.Frames.Update(0.1);
            if (state.JitMode != "compiled")
            {
                Assert.Equal("interpreted", state.JitMode);
                Assert.Equal(1, sink.Count("LuaJIT cannot place compiled code in this process; scripts run interpreted"));
                return;
            }

            // what LuaJIT does when it cannot place code: flush after flush
            state.DoString("for i = 1, 3 do jit.flush() end");
            state.Frames.Update(0.1);
            state.Frames.Update(0.1);
            Assert.Equal("interpreted", state.JitMode);
            Assert.Equal(false, state.DoString("return (jit.status())")[0]);
            Assert.Equal(1, sink.Count("LuaJIT cannot place compiled code in this process; scripts run interpreted"));
            Assert.Equal(6.0, state.DoString("local x = 0 for i = 1, 3 do x = x + i end return x")[0]);
        }
        finally
        {
            logScope.Dispose();
        }
    }

    [Fact]
    public void A_host_turns_the_compiler_off_once_and_scripts_still_run()
    {
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            using var state = new LuaState();
            if (state.JitMode != "compiled") return; // this process could not place code: nothing to turn off
            state.TurnCompilerOff("for the test");
            state.TurnCompilerOff("again");
            state.Frames.Update(0.1);
            Assert.Equal("interpreted", state.JitMode);
            Assert.Equal(false, state.DoString("return (jit.status())")[0]);
            Assert.Equal(["LuaJIT's compiler is off: for the test"], sink.Messages.Where(m => m.StartsWith("LuaJIT", StringComparison.Ordinal)));
            Assert.Equal(5050.0, state.DoString("local x = 0 for i = 1, 100 do x = x + i end return x")[0]);
        }
        finally
        {
            logScope.Dispose();
        }
    }

    [Fact]
    public void A_hot_loop_over_a_table_built_in_place_finds_every_key_compiled_as_interpreted()
    {
        using var state = new LuaState();
        // keys made at run time (as a reader makes them), looked up from a list built in place in a hot loop:
        // the system's LuaJIT with load forwarding on missed them almost every time once compiled
        var wrong = state.DoString("""
            local nodes = {}
            for k = 1, 12 do
              local id = (k % 2 == 1 and 'Bx' or 'Wx'):gsub('%l', '')
              nodes[k] = { props = { [id] = { 'aa' } } }
            end
            local function count()
              local n = 0
              for _, node in ipairs(nodes) do
                for _, id in ipairs({ 'AB', 'AW', 'AE', 'B', 'W' }) do
                  if node.props[id] then n = n + 1 end
                end
              end
              return n
            end
            local wrong = 0
            for _ = 1, 2000 do if count() ~= 12 then wrong = wrong + 1 end end
            return wrong
            """)[0];
        Assert.Equal(0.0, wrong);
        Assert.Equal("compiled", state.JitMode);
    }
}
