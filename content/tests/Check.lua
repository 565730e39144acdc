-- A small test runner for content modules under plain Lua: named cases, equality checks with
-- readable failures, and an exit status for the calling process.
local Check = { cases = {} }

local function show(v)
  if type(v) == 'string' then return string.format('%q', v) end
  if type(v) ~= 'table' then return tostring(v) end
  local parts = {}
  for k, x in pairs(v) do parts[#parts + 1] = tostring(k) .. '=' .. show(x) end
  table.sort(parts)
  return '{' .. table.concat(parts, ', ') .. '}'
end

local function same(a, b)
  if type(a) ~= 'table' or type(b) ~= 'table' then return a == b end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

function Check.Case(name, fn)
  Check.cases[#Check.cases + 1] = { name = name, fn = fn }
end

function Check.Eq(actual, expected, what)
  if not same(actual, expected) then
    error((what or 'value') .. ': expected ' .. show(expected) .. ', got ' .. show(actual), 2)
  end
end

function Check.True(v, what)
  if not v then error((what or 'condition') .. ' is not true', 2) end
end

-- Points as a sorted list of "col,row" texts, so lists compare whatever their order.
function Check.PointSet(points)
  local out = {}
  for _, p in ipairs(points or {}) do out[#out + 1] = p[1] .. ',' .. p[2] end
  table.sort(out)
  return out
end

function Check.Run()
  local failed = 0
  for _, c in ipairs(Check.cases) do
    local ok, err = pcall(c.fn)
    if ok then
      print('pass ' .. c.name)
    else
      failed = failed + 1
      print('FAIL ' .. c.name .. ': ' .. tostring(err))
    end
  end
  print(string.format('%d passed, %d failed', #Check.cases - failed, failed))
  os.exit(failed == 0 and 0 or 1)
end

return Check
