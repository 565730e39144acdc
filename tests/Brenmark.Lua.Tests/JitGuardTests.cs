using Brenmark.Logging;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Tests;

[Collection(MachineCodeCollection.Name)]
public sealed class JitGuardTests
{
    [Fact]
    public void A_burst_of_code_area_requests_turns_the_compiler_off_once()
    {
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            using var state = new LuaState();
            Assert.True(LuaState.IsLuaJit);
            Assert.Null(MachineCodeArea.Unavailable);
            state.Frames.Update(0.1);
            Assert.Equal("compiled", state.JitMode);

            // what LuaJIT does when it cannot place code: asks for area after area (here each flush gives every
            // area back and the next hot loop asks for a new one)
            var before = MachineCodeArea.Requests;
            state.DoString("for round = 1, 200 do jit.flush() local x = 0 for i = 1, 5000 do x = x + i % 7 end end");
            Assert.True(MachineCodeArea.Requests - before >= JitGuard.BurstRequests, $"{MachineCodeArea.Requests - before} requests");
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
    public void A_trace_aborted_in_a_fast_function_at_the_bottom_of_a_stack_ends_nothing()
    {
        using var state = new LuaState();
        Assert.Equal("compiled", state.JitMode);
        // ToText is tail-called from the host's chunk and tail-calls table.concat itself, so the fast function
        // sits right on the host's call, with no Lua function below it; so does Run's inside a coroutine. A
        // compiler trace-event handler made LuaJIT walk off the stack there when the trace aborted
        state.DoString("""
            Board = { size = 9, grid = {} }
            for i = 0, 80 do Board.grid[i] = i % 3 end
            local chars = { [0] = '.', 'X', 'O' }
            function Board:ToText()
              local rows = {}
              for row = 0, self.size - 1 do
                local line = {}
                for col = 0, self.size - 1 do line[col + 1] = chars[self.grid[row * self.size + col]] end
                rows[row + 1] = table.concat(line)
              end
              return table.concat(rows, '\n')
            end
            function Run() return coroutine.wrap(function() return Board:ToText() end)() end
            """);
        for (var k = 0; k < 600; k++)
        {
            Assert.Equal(89, ((string)state.DoString("return Board:ToText()")[0]!).Length);
            Assert.Equal(89, ((string)state.DoString("return Run()")[0]!).Length);
        }
        Assert.Equal("compiled", state.JitMode);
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

/// <summary>Tests that make LuaJIT ask for code areas in bursts run alone: the count is the process's, and
/// another test's state would read their burst as its own failing placements.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MachineCodeCollection
{
    public const string Name = "machine code";
}
