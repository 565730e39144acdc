using Brenmark.Lua.Native;

namespace Brenmark.Lua.Tests;

/// <summary>LuaJIT's compiled code goes into the range reserved next to its library, whatever the runtime reserved around it.</summary>
[Collection(MachineCodeCollection.Name)]
public sealed class MachineCodeAreaTests
{
    [Fact]
    public void Compiled_code_is_placed_in_the_reserved_range_through_flush_after_flush()
    {
        using var state = new LuaState();
        Assert.True(LuaState.IsLuaJit);
        Assert.Null(MachineCodeArea.Unavailable);
        var before = MachineCodeArea.Used;
        // every flush gives all code areas back; each round then needs a new one, where a process without
        // the range probed random addresses and often found none
        var result = state.DoString("""
            local failed, vmdef = 0, require('jit.vmdef')
            -- a trace-event handler is safe in this chunk alone: its frames are all Lua functions down to the host's call
            local function seen(what, _, _, _, code)
              if what == 'abort' and vmdef.traceerr[code] == 'failed to allocate mcode memory' then failed = failed + 1 end
            end
            jit.attach(seen, 'trace')
            local total = 0
            for round = 1, 40 do
              jit.flush()
              for i = 1, 5000 do total = total + (i % 7) * round end
            end
            jit.attach(seen)
            return failed, total, (jit.status())
            """);
        Assert.Equal(0.0, result[0]);
        Assert.Equal(12297540.0, result[1]);
        Assert.Equal(true, result[2]);
        // a round whose loop LuaJIT leaves to the interpreter needs no area: most rounds do
        Assert.True(MachineCodeArea.Used >= before + 30 * (64 << 10), $"{(MachineCodeArea.Used - before) >> 16} code areas placed in the range");
    }

    [Fact]
    public void The_librarys_allocator_keeps_its_memory_outside_the_range()
    {
        using var state = new LuaState();
        var before = MachineCodeArea.Used;
        // some 60 MB of Lua heap in chunks of its own, each asked for next to the last one
        Assert.Equal(600.0, state.DoString("local t = {} for i = 1, 600 do t[i] = string.rep('x', 100000 + i) end return #t")[0]);
        // tests beside this one compile code meanwhile; the heap itself would take all of it
        Assert.True(MachineCodeArea.Used - before < 30 << 20, $"{(MachineCodeArea.Used - before) >> 20} MB of the range taken");
    }

    [Fact]
    public void The_range_lies_within_reach_of_the_library_and_is_not_committed()
    {
        var library = (ulong)Dl.Symbol(NativeLibraryLoader.Handle, "luaJIT_setmode");
        Assert.NotEqual(0UL, MachineCodeArea.Start);
        var distance = MachineCodeArea.Start > library ? MachineCodeArea.Start + MachineCodeArea.Size - library : library - MachineCodeArea.Start;
        Assert.True(distance < 1UL << 30, $"the range starts {distance >> 20} MB from the library");
        var range = ProcessMaps.Read().Where(r => r.End > MachineCodeArea.Start && r.Start < MachineCodeArea.Start + MachineCodeArea.Size).ToList();
        Assert.NotEmpty(range);
        Assert.All(range, r => Assert.True(r.Start >= MachineCodeArea.Start && r.End <= MachineCodeArea.Start + MachineCodeArea.Size));
    }
}
