-- LuaJIT places compiled code within 2 GB of its own library. In a process whose address space
-- around the library is already reserved (the .NET runtime reserves large ranges), that fails, and
-- LuaJIT flushes and retries on every hot loop, which makes scripts many times slower than plain
-- interpretation. Probe once, watch for repeated flushes, and fall back to the interpreter.
local jit = jit
if type(jit) ~= "table" or type(jit.attach) ~= "function" or not jit.status() then
  return function() return nil end, "off", nil
end
local util = require("jit.util")

-- The system's LuaJIT 2.1.0-beta3 forwards loads wrongly in one common shape: a hot loop over a table built
-- in place (ipairs({ 'AB', 'B', 'W' })) that looks its strings up in other tables misses keys that are there
-- (almost every time once compiled). Without load forwarding the same code is right, and no slower in the
-- content's hot paths (the rules module's playout measures the same).
jit.opt.start("-fwd")

local flushes = 0
jit.attach(function(what) if what == "flush" then flushes = flushes + 1 end end, "trace")

local function probe()
  local x = 0
  for i = 1, 2000 do x = x + i end
  return x
end

local function compiledAny()
  for n = 1, 8 do if util.traceinfo(n) ~= nil then return true end end
  return false
end

local function fallBack()
  jit.attach(function() end)
  jit.off()
  jit.flush()
end

probe(); probe()
if not compiledAny() then
  fallBack()
  return function() return nil end, "interpreted", nil
end

-- Called once per frame: a burst of flushes means machine code can no longer be placed.
local fellBack = false
local function check()
  if fellBack then return nil end
  local n = flushes
  flushes = 0
  if n >= 3 then
    fellBack = true
    fallBack()
    return "interpreted"
  end
  return nil
end

-- the host may also turn the compiler off itself
local function turnOff()
  fellBack = true
  fallBack()
end

return check, "compiled", turnOff
