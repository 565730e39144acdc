-- Glue between host callbacks and Lua: error raising, member lookup, module tables.
-- Host callbacks never raise a Lua error themselves (that would unwind through host frames);
-- they return the marker and a message, and the stubs below raise it on the Lua side.
local error, tostring, type, rawget, rawset, setmetatable = error, tostring, type, rawget, rawset, setmetatable
local traceback = debug.traceback

local core = {}
local E = setmetatable({}, { __tostring = function() return "host error marker" end })
core.marker = E

function core.wrap(cf)
  return function(...)
    local r, m = cf(...)
    if r == E then error(m, 2) end
    return r
  end
end

function core.wrapvoid(cf)
  return function(...)
    local r, m = cf(...)
    if r == E then error(m, 2) end
  end
end

-- Fixed-arity stubs avoid vararg frames on the hot path. Absent arguments arrive as nil, which
-- the host treats as "not given" for trailing optional parameters and overload choice.
core.fixed = {
  [1] = function(cf) return function(a) local r, m = cf(a) if r == E then error(m, 2) end return r end end,
  [2] = function(cf) return function(a, b) local r, m = cf(a, b) if r == E then error(m, 2) end return r end end,
  [3] = function(cf) return function(a, b, c) local r, m = cf(a, b, c) if r == E then error(m, 2) end return r end end,
  [4] = function(cf) return function(a, b, c, d) local r, m = cf(a, b, c, d) if r == E then error(m, 2) end return r end end,
}
core.fixedvoid = {
  [1] = function(cf) return function(a) local r, m = cf(a) if r == E then error(m, 2) end end end,
  [2] = function(cf) return function(a, b) local r, m = cf(a, b) if r == E then error(m, 2) end end end,
  [3] = function(cf) return function(a, b, c) local r, m = cf(a, b, c) if r == E then error(m, 2) end end end,
  [4] = function(cf) return function(a, b, c, d) local r, m = cf(a, b, c, d) if r == E then error(m, 2) end end end,
}

function core.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

-- Instance lookup: methods first (plain table hit), then property getters, then the indexer.
-- Getters and setters are the bare host closures, so the marker is checked here.
function core.instance_index(methods, getters, indexer)
  -- without an indexer a miss is nil; only misses pay for the extra call
  indexer = indexer or function() return nil end
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == E then error(e, 2) end
      return r
    end
    return indexer(self, k)
  end
end

function core.instance_newindex(name, setters, indexer)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == E then error(e, 2) end
      return
    end
    if indexer ~= nil then return indexer(self, k, v) end
    error("member '" .. tostring(k) .. "' of " .. name .. " cannot be assigned", 2)
  end
end

function core.static_metatable(name, getters, setters, constants)
  return {
    -- where a registration puts further constants of the class (read by scripts, never written)
    __constants = constants,
    __index = function(_, k)
      local c = constants[k]
      if c ~= nil then return c end
      local g = getters[k]
      if g ~= nil then
        local r, e = g()
        if r == E then error(e, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = setters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == E then error(e, 2) end
        return
      end
      -- a constant or a static without a setter is read-only, as instance members are
      if constants[k] ~= nil or getters[k] ~= nil then
        error("member '" .. tostring(k) .. "' of " .. name .. " cannot be assigned", 2)
      end
      rawset(t, k, v)
    end,
  }
end

-- Returns the table at a dotted path below the globals, creating missing tables on the way.
function core.module(path)
  local t = _G
  if path == "" then return t end
  for part in string.gmatch(path, "[^%.]+") do
    local next = rawget(t, part)
    if next == nil then
      next = {}
      rawset(t, part, next)
    elseif type(next) ~= "table" then
      error("module path '" .. path .. "' is blocked by a non-table value at '" .. part .. "'")
    end
    t = next
  end
  return t
end

return core
