-- Values from the host and the server as plain Lua: host lists (0-based, with Count) and Lua tables
-- both become 1-based Lua arrays; numbers are checked before use.
Wire = Wire or {}

local function isHostList(v)
  if type(v) ~= 'userdata' then return false end
  local ok, n = pcall(function() return v.Count end)
  if ok and type(n) == 'number' then return true, n end
  ok, n = pcall(function() return v.Length end)
  return ok and type(n) == 'number', n
end

Wire.Depth = 4   -- lists nested deeper than this (no call has them) become {}

-- A Lua array of the list's items; nested lists are converted too. Anything else gives {}.
function Wire.List(v, depth)
  depth = depth or 1
  if depth > Wire.Depth then return {} end
  if type(v) == 'table' then
    local out = {}
    for i = 1, #v do out[i] = Wire.Value(v[i], depth + 1) end
    return out
  end
  local host, n = isHostList(v)
  if not host then return {} end
  local out = {}
  for i = 0, n - 1 do out[i + 1] = Wire.Value(v[i], depth + 1) end
  return out
end

function Wire.Value(v, depth)
  if type(v) == 'table' or isHostList(v) then return Wire.List(v, depth) end
  return v
end

-- The number of items of a host list or a Lua array; nil for anything else.
function Wire.Count(v)
  if type(v) == 'table' then return #v end
  local host, n = isHostList(v)
  if host then return n end
  return nil
end

-- Item i (1-based) of a host list or a Lua array.
function Wire.Item(v, i)
  if type(v) == 'table' then return v[i] end
  return v[i - 1]
end

function Wire.Int(v, default)
  if type(v) ~= 'number' or v ~= math.floor(v) then return default end
  return v
end

function Wire.Number(v, default)
  if type(v) ~= 'number' or v ~= v then return default end
  return v
end

function Wire.Text(v, default)
  if type(v) == 'string' then return v end
  if type(v) == 'number' then return tostring(v) end
  return default
end

-- {col, row} pairs from a flat list col, row, col, row, ...
function Wire.Points(v)
  local flat, out = Wire.List(v), {}
  for i = 1, #flat - 1, 2 do
    local c, r = Wire.Int(flat[i]), Wire.Int(flat[i + 1])
    if c and r then out[#out + 1] = { c, r } end
  end
  return out
end

-- {colour, col, row} triples from a flat move list; a pass is col = row = -1.
function Wire.Moves(v)
  local flat, out = Wire.List(v), {}
  for i = 1, #flat - 2, 3 do
    local colour, c, r = Wire.Int(flat[i]), Wire.Int(flat[i + 1]), Wire.Int(flat[i + 2])
    if colour and c and r then out[#out + 1] = { colour, c, r } end
  end
  return out
end

return Wire
