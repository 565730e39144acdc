-- Lint settings for the content's scripts (make lint, and make test). The host's API comes from the
-- binding table: make pack writes it to build/lua-api/luacheck_std.lua (KORVANE_LUA_API names another
-- folder), so a misspelled host call (Vasquill.Util.Lgo) is reported with file and line.
-- Paths are from the repository root, where luacheck runs.
local here = "content"
local api = os.getenv("KORVANE_LUA_API") or "build/lua-api"
stds.korvane = dofile(api .. "/luacheck_std.lua")

-- Each script defines one global table named after its file (Logic/GoBoard.lua defines GoBoard);
-- those are the content's own globals, shared between its files.
local content_globals = { "Main" }
local listing = io.popen('find "' .. here .. '/lua" -name "*.lua"')
if listing then
  for path in listing:lines() do
    content_globals[#content_globals + 1] = path:match("([^/\\]+)%.lua$")
  end
  listing:close()
end

std = "luajit+korvane"
globals = content_globals
-- the script runtime's own prelude: frame events, tasks, the frame clock and typeof
read_globals = { "Frame", "Task", "Time", "typeof" }
max_line_length = 140
-- handlers receive what the host passes whether they use it or not
unused_args = false
