-- Content tests inside the running client: Test.Case registers a case, Assert checks, Auto drives the UI.
-- Each case runs as a coroutine, so Auto's waits span frames; the host steps the run once per frame.
local host = TestHost
local coroutine, debug, tostring, type, pairs, error, string, table =
  coroutine, debug, tostring, type, pairs, error, string, table

Test = { cases = {} }
Assert = {}
Auto = {}

local failureMark = {}

-- where the test file called from: the innermost frame whose chunk is a test file
local function callSite()
  for level = 3, 30 do
    local info = debug.getinfo(level, "Sl")
    if info == nil then break end
    if info.source and Test.files and Test.files[info.source] then
      return info.source:sub(2) .. ":" .. tostring(info.currentline)
    end
  end
  return "?"
end

local function show(value)
  if type(value) == "string" then return string.format("%q", value) end
  if type(value) ~= "table" then return tostring(value) end
  local parts = {}
  for k, v in pairs(value) do parts[#parts + 1] = tostring(k) .. "=" .. tostring(v) end
  table.sort(parts)
  return "{" .. table.concat(parts, ", ") .. "}"
end

local function fail(message)
  error({ [failureMark] = true, text = callSite() .. ": " .. message }, 0)
end

function Test.Case(name, fn)
  if type(name) ~= "string" or type(fn) ~= "function" then error("Test.Case(name, function) expected", 2) end
  local info = debug.getinfo(2, "Sl")
  Test.cases[#Test.cases + 1] = { name = name, fn = fn, where = info.source:gsub("^@", "") .. ":" .. tostring(info.currentline) }
end

function Assert.True(value, what)
  if not value then fail((what or "expected a true value") .. ", got " .. show(value)) end
end

function Assert.False(value, what)
  if value then fail((what or "expected a false value") .. ", got " .. show(value)) end
end

function Assert.Equal(expected, actual, what)
  if expected ~= actual then
    fail((what and what .. ": " or "") .. "expected " .. show(expected) .. ", actual " .. show(actual))
  end
end

function Assert.NotNil(value, what)
  if value == nil then fail((what or "value") .. " is nil") end
  return value
end

function Assert.Contains(haystack, needle, what)
  if type(haystack) ~= "string" or not string.find(haystack, needle, 1, true) then
    fail((what and what .. ": " or "") .. "expected " .. show(haystack) .. " to contain " .. show(needle))
  end
end

function Assert.Fail(message) fail(message or "failed") end

-- Waits: a case yields how many frames to wait; nothing else resumes it.
function Auto.WaitFrames(n)
  n = n or 1
  if n > 0 then coroutine.yield(n) end
end

function Auto.WaitUntil(condition, seconds, what)
  local deadline = host.Seconds() + (seconds or 10)
  while true do
    local value = condition()
    if value then return value end
    if host.Seconds() > deadline then
      fail("timed out after " .. tostring(seconds or 10) .. " s waiting for " .. (what or "the condition"))
    end
    coroutine.yield(1)
  end
end

-- Objects by path ("Canvas/BasePanel/LoginPanel/Login") or by name, or the object itself.
function Auto.Find(target)
  if type(target) ~= "string" then return target end
  return host.Find(target)
end

local function need(target, seconds)
  if type(target) ~= "string" then return Assert.NotNil(target, "object") end
  return Auto.WaitUntil(function() return host.Find(target) end, seconds or 10, target)
end

function Auto.WaitFor(target, seconds) return need(target, seconds) end

function Auto.Text(target)
  return host.TextOf(need(target))
end

local function clickAt(point)
  host.PointerMove(point.x, point.y)
  coroutine.yield(1)
  host.PointerDown(point.x, point.y)
  coroutine.yield(1)
  host.PointerUp(point.x, point.y)
  coroutine.yield(2)
end

-- A click lands where a player's would: it fails when something else covers the target's centre.
function Auto.Click(target)
  local object = need(target)
  Auto.WaitUntil(function() return host.IsClickable(object) end, 10, tostring(target) .. " to be clickable")
  local point = host.Centre(object)
  local hit = host.ObjectAt(point.x, point.y)
  if not host.IsWithin(hit, object) then
    fail(tostring(target) .. " is covered at its centre by " .. (hit and hit.Name or "nothing that takes the pointer"))
  end
  clickAt(point)
end

function Auto.Type(target, text)
  Auto.Click(target)
  host.TypeText(text)
  coroutine.yield(2)
end

function Auto.Key(name)
  host.PressKey(name)
  coroutine.yield(1)
  host.ReleaseKey(name)
  coroutine.yield(1)
end

function Auto.ClickBoard(target, col, row)
  local board = need(target)
  local point = host.BoardPoint(board, col, row)
  if point == nil then fail("no screen point of " .. tostring(target) .. " maps to (" .. col .. ", " .. row .. ")") end
  clickAt(point)
end

-- The run: one case at a time, each in its own coroutine; the host calls Step once per frame.
local run = { index = 0, wait = 0, passed = 0, failed = 0 }

local function finish(case, ok, err, co)
  if ok then
    run.passed = run.passed + 1
    host.Report("ok - " .. case.name)
  else
    run.failed = run.failed + 1
    if type(err) == "table" and err[failureMark] then
      host.Report("FAIL - " .. case.name .. ": " .. err.text)
    else
      host.Report("ERROR - " .. case.name .. " (" .. case.where .. "): " .. debug.traceback(co, tostring(err)))
    end
  end
end

function Test.Step()
  while true do
    if run.current == nil then
      run.index = run.index + 1
      local case = Test.cases[run.index]
      if case == nil then return false end
      run.current = { case = case, co = coroutine.create(case.fn) }
      run.wait = 0
    end
    if run.wait > 1 then
      run.wait = run.wait - 1
      return true
    end
    local current = run.current
    local ok, result = coroutine.resume(current.co)
    if not ok then
      finish(current.case, false, result, current.co)
      run.current = nil
    elseif coroutine.status(current.co) == "dead" then
      finish(current.case, true)
      run.current = nil
    else
      run.wait = type(result) == "number" and result or 1
      return true
    end
  end
end

function Test.Counts() return run.passed, run.failed end

-- A file that fails to load counts as one failed case.
function Test.LoadFailed(path, message)
  run.failed = run.failed + 1
  host.Report("ERROR - " .. path .. ": " .. tostring(message))
end

Test.files = {}
