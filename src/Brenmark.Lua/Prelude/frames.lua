-- Per-frame events and waits for scripts. The host's frame driver calls the four step functions
-- returned at the end; nothing here reads a clock of its own, so a driven clock is all it needs.
local logError = ...
local coroutine, pcall, xpcall, type, tostring, error, select, unpack =
  coroutine, pcall, xpcall, type, tostring, error, select, unpack
local traceback = debug.traceback

Time = { time = 0, deltaTime = 0, fixedTime = 0, fixedDeltaTime = 0.02, frameCount = 0 }
local Time = Time

-- An event that scripts listen to with ev:Add(fn[, self]) and ev:Remove(fn[, self]).
-- Listeners added or removed while it is raised take effect from the next raise.
local Event = {}
Event.__index = Event

local function newEvent(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(fn, self_)
  if type(fn) ~= "function" then error("listener must be a function", 2) end
  local list, copy = self.list, {}
  for i = 1, #list do copy[i] = list[i] end
  copy[#copy + 1] = { fn, self_ }
  self.list = copy
end

function Event:Remove(fn, self_)
  local list, copy = self.list, {}
  local removed = false
  for i = 1, #list do
    local l = list[i]
    if not removed and l[1] == fn and l[2] == self_ then removed = true else copy[#copy + 1] = l end
  end
  self.list = copy
end

function Event:Clear() self.list = {} end

-- LuaJIT's xpcall passes extra arguments on; the reference 5.1 interpreter's does not.
local xpcallArgs = select(2, xpcall(function(a) return a end, traceback, 1)) == 1

local function raise(ev, ...)
  local list = ev.list
  local n, args = select('#', ...), nil
  if not xpcallArgs then args = { ... } end
  for i = 1, #list do
    local l = list[i]
    local fn, obj = l[1], l[2]
    local ok, err
    if xpcallArgs then
      if obj ~= nil then ok, err = xpcall(fn, traceback, obj, ...) else ok, err = xpcall(fn, traceback, ...) end
    else
      ok, err = xpcall(function()
        if obj ~= nil then return fn(obj, unpack(args, 1, n)) end
        return fn(unpack(args, 1, n))
      end, traceback)
    end
    if not ok then logError(ev.name .. " listener failed: " .. tostring(err)) end
  end
end

Frame = {
  Update = newEvent("Update"),
  LateUpdate = newEvent("LateUpdate"),
  FixedUpdate = newEvent("FixedUpdate"),
}

-- Tasks: coroutines resumed by the frame steps. A task runs at once up to its first wait.
Task = {}
local tasks = {}          -- every live task, in start order
local byThread = setmetatable({}, { __mode = "k" })

local fixedCount = 0

local function resume(task, ...)
  task.wait = nil
  local ok, err = coroutine.resume(task.co, ...)
  if not ok then
    task.dead = true
    logError("task failed: " .. tostring(traceback(task.co, tostring(err))))
  elseif coroutine.status(task.co) == "dead" then
    task.dead = true
  end
end

local function current(what)
  local co = coroutine.running()
  local task = co and byThread[co]
  if task == nil then error(what .. " must be called inside a task (see Task.Start)", 3) end
  return task
end

function Task.Start(fn, ...)
  if type(fn) ~= "function" then error("Task.Start needs a function", 2) end
  local task = { co = coroutine.create(fn) }
  byThread[task.co] = task
  tasks[#tasks + 1] = task
  resume(task, ...)
  return task
end

function Task.Wrap(fn)
  return function(...) return Task.Start(fn, ...) end
end

function Task.Stop(task)
  if task ~= nil then task.dead = true; task.wait = nil end
end

function Task.IsRunning(task)
  return task ~= nil and not task.dead
end

function Task.Wait(seconds)
  local task = current("Task.Wait")
  task.wait, task.at, task.stamp = "seconds", Time.time + (tonumber(seconds) or 0), Time.frameCount
  return coroutine.yield()
end

function Task.Step()
  local task = current("Task.Step")
  task.wait, task.stamp = "frame", Time.frameCount
  return coroutine.yield()
end

function Task.WaitFixed()
  local task = current("Task.WaitFixed")
  task.wait, task.stamp = "fixed", fixedCount
  return coroutine.yield()
end

function Task.WaitEndOfFrame()
  local task = current("Task.WaitEndOfFrame")
  task.wait = "end"
  return coroutine.yield()
end

-- Resumes the tasks that wait for `kind`; a wait begun during this frame (or fixed step) is not
-- over before the next one, so a task never resumes twice for one step. Dead tasks are dropped.
local function due(task, kind)
  if task.wait ~= kind then return false end
  if kind == "frame" then return task.stamp < Time.frameCount end
  if kind == "seconds" then return task.stamp < Time.frameCount and Time.time >= task.at end
  if kind == "fixed" then return task.stamp < fixedCount end
  return true
end

local function resumeWaiting(kind)
  local snapshot, n = tasks, #tasks
  local live = {}
  for i = 1, n do
    local task = snapshot[i]
    if not task.dead and due(task, kind) then resume(task) end
  end
  -- Tasks started during the pass were appended to `tasks` after n.
  for i = 1, #tasks do
    local task = tasks[i]
    if not task.dead then live[#live + 1] = task end
  end
  tasks = live
end

local function update(dt)
  Time.deltaTime = dt
  Time.time = Time.time + dt
  Time.frameCount = Time.frameCount + 1
  raise(Frame.Update, dt)
  resumeWaiting("frame")
  resumeWaiting("seconds")
end

local function lateUpdate()
  raise(Frame.LateUpdate)
end

local function fixedUpdate(dt)
  Time.fixedDeltaTime = dt
  Time.fixedTime = Time.fixedTime + dt
  fixedCount = fixedCount + 1
  raise(Frame.FixedUpdate, dt)
  resumeWaiting("fixed")
end

local function endOfFrame()
  resumeWaiting("end")
end

local function count()
  local n = 0
  for i = 1, #tasks do if not tasks[i].dead then n = n + 1 end end
  return n
end

return update, lateUpdate, fixedUpdate, endOfFrame, count
