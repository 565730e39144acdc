-- LuaJIT places compiled code within 2 GB of its own library. In a process whose address space
-- around the library is already reserved (the .NET runtime reserves large ranges), that can fail,
-- and LuaJIT then flushes and retries on every hot loop, which makes scripts many times slower than
-- plain interpretation. Probe once here; the host watches the code-area requests from then on (see
-- JitGuard) and falls back to the interpreter through turnOff.
--
-- No handler is attached to the compiler's "trace" events: with one attached, the system's LuaJIT
-- 2.1.0-beta3 looks for the Lua function of an aborted trace by walking the frames down until it finds
-- one, and where a fast function was tail-called from the bottom frame of a stack (a chunk the host runs
-- that ends in `return board:ToText()`, which ends in `return table.concat(rows)`; or the same inside a
-- coroutine) there is none: the walk runs off the stack and the process ends with a segmentation fault.
local jit = jit
if type(jit) ~= "table" or type(jit.status) ~= "function" or not jit.status() then
  return "off", nil
end
local util = require("jit.util")

-- The system's LuaJIT 2.1.0-beta3 forwards loads wrongly in one common shape: a hot loop over a table built
-- in place (ipairs({ 'AB', 'B', 'W' })) that looks its strings up in other tables misses keys that are there
-- (almost every time once compiled). Without load forwarding the same code is right, and no slower in the
-- content's hot paths (the rules module's playout measures the same).
jit.opt.start("-fwd")

local function probe()
  local x = 0
  for i = 1, 2000 do x = x + i end
  return x
end

local function compiledAny()
  for n = 1, 8 do if util.traceinfo(n) ~= nil then return true end end
  return false
end

local function turnOff()
  jit.off()
  jit.flush()
end

probe(); probe()
if not compiledAny() then
  turnOff()
  return "interpreted", nil
end
return "compiled", turnOff
