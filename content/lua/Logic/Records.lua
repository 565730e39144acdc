-- Saving game records: the save dialog asks where, the record's bytes go there unchanged. The dialog
-- offers "<black>-<white>-<date>.sgf" in the folder the player saved to last time (the dialog itself
-- starts in the player's documents when there is none yet).
Records = Records or {}

Records.FolderKey = 'Korvane_RecordFolder'

-- Records from other programs are converted to UTF-8 by the host (CA decides, else it guesses).
if Vasquill and Vasquill.RecordText then
  Sgf.Convert = function(text, charset) return Vasquill.RecordText.ToUtf8(text, charset or '') end
end

-- The record of a game on the client's board (GamePanel's model): players and their ranks at the
-- start (BR, WR), komi, rules, the time settings in the form of the clock, the result, and the count
-- of a game that ended by counting.
function Records.OfGame(g)
  local time, overtime
  if g.clock then time, overtime = Clock.RecordSettings(g.clock) end
  local ranks = g.ranks or {}
  local function rank(c) return (ranks[c] ~= nil and ranks[c] ~= '') and ranks[c] or nil end
  return Sgf.FromBoard(g.board, {
    komi = g.komi, black = g.black, white = g.white, blackRank = rank(1), whiteRank = rank(2), result = g.result,
    rules = Sgf.DefaultRules, date = os.date('%Y-%m-%d'), time = time, overtime = overtime,
    dead = (g.reason == 'score' and g.dead) or nil,
  })
end

local function safe(name)
  return (tostring(name or ''):gsub('[%c/\\:%*%?"<>|]', '_'))
end

function Records.DefaultName(game)
  return string.format('%s-%s-%s.sgf', safe(game.black), safe(game.white), os.date('%Y-%m-%d'))
end

-- The folder part of a path ("/a/b/c.sgf" -> "/a/b", "C:\\r\\c.sgf" -> "C:\\r"), or nil.
function Records.FolderOf(path)
  local folder = tostring(path or ''):match('^(.*)[/\\][^/\\]*$')
  if folder == nil then return nil end
  if folder == '' then return '/' end
  if folder:match('^%a:$') then return folder .. '\\' end
  return folder
end

-- The name the dialog opens with: in the last folder used, when there is one.
function Records.Suggested(game)
  local name = Records.DefaultName(game)
  local folder = Brenmark.Settings.GetString(Records.FolderKey, '')
  if folder == '' then return name end
  local sep = folder:find('\\', 1, true) and '\\' or '/'
  if folder:sub(-1) == sep then return folder .. name end
  return folder .. sep .. name
end

-- The text of a record read for review, through the same writer as a game's: every node and
-- property kept, and a record of our own server's (info.id) given the header the game writes.
function Records.OfRecord(game, info)
  if info and info.id and game.tree then
    Sgf.Header(game.tree, { handicap = game.handicap, date = game.date })
  end
  return Sgf.WriteTree(game.games or game.tree)
end

-- Returns the path written, or nil; notify(text, failed) tells the player what happened. A record
-- opened from a file offers that file's own path.
function Records.Save(sgf, game, notify, path)
  notify = notify or function() end
  local ok
  ok, path = pcall(Vasquill.Util.OnSaveFileSGF, path or Records.Suggested(game), sgf)
  if not ok then
    Ui.LogError('saving the record failed: ' .. tostring(path))
    notify(Texts.T('records.saveFailed', (tostring(path):gsub('^.-: ', ''))), true)
    return nil
  end
  if path == nil or path == '' then notify(Texts.T('records.saveCancelled')) return nil end
  local folder = Records.FolderOf(path)
  if folder then Brenmark.Settings.SetString(Records.FolderKey, folder) end
  Ui.Log('record saved to ' .. path)
  notify(Texts.T('records.saved', path))
  return path
end

-- Opening records -----------------------------------------------------------------------------------

Records.RecentKey = 'Korvane_RecentRecords'
Records.OpenFolderKey = 'Korvane_OpenFolder'
Records.RecentCount = 10

-- The files opened last, newest first (at most ten), as kept in the settings: one path a line.
function Records.Recent()
  local list = {}
  for line in Brenmark.Settings.GetString(Records.RecentKey, ''):gmatch('[^\n]+') do
    if #list < Records.RecentCount then list[#list + 1] = line end
  end
  return list
end

-- Puts a path at the top of the recent files.
function Records.Remember(path)
  if type(path) ~= 'string' or path == '' or path:find('[\r\n]') then return end
  local list = { path }
  for _, p in ipairs(Records.Recent()) do
    if p ~= path and #list < Records.RecentCount then list[#list + 1] = p end
  end
  Brenmark.Settings.SetString(Records.RecentKey, table.concat(list, '\n'))
end

function Records.Forget(path)
  local list = {}
  for _, p in ipairs(Records.Recent()) do if p ~= path then list[#list + 1] = p end end
  Brenmark.Settings.SetString(Records.RecentKey, table.concat(list, '\n'))
end

-- What opening a file may not do: leave the game against a person on screen.
local function mayOpen()
  if GamePanel.IsOpen() and GamePanel.game and GamePanel.game.state ~= 'ended' then
    DialogPanel.Tell(Texts.T('records.inGame'), Texts.T('records.afterGame'))
    return false
  end
  return true
end

-- Reads the record at path and opens it in the review; a file that cannot be read says why.
function Records.OpenPath(path)
  if not mayOpen() then return false end
  local ok, bytes = pcall(Vasquill.RecordFiles.Read, path)
  if not ok then
    local why = tostring(bytes):gsub('^.-: ', '')
    Ui.LogError('opening ' .. tostring(path) .. ' failed: ' .. tostring(bytes))
    DialogPanel.Tell(Texts.T('records.cannotOpen'), why)
    if not Vasquill.Util.FileExists(path) then Records.Forget(path) end
    return false
  end
  local folder = Records.FolderOf(path)
  if folder then Brenmark.Settings.SetString(Records.OpenFolderKey, folder) end
  if not ReviewPanel.Open(bytes, { path = path }) then return false end
  Records.Remember(path)
  Ui.Log('record opened from ' .. path)
  return true
end

-- The open dialog, starting in the folder opened from last (else the one saved to last).
function Records.Open()
  if not mayOpen() then return false end
  local folder = Brenmark.Settings.GetString(Records.OpenFolderKey, '')
  if folder == '' then folder = Brenmark.Settings.GetString(Records.FolderKey, '') end
  local ok, path = pcall(Vasquill.RecordFiles.Open, folder)
  if not ok then
    Ui.LogError('the open dialog failed: ' .. tostring(path))
    DialogPanel.Tell(Texts.T('records.cannotOpen'), (tostring(path):gsub('^.-: ', '')))
    return false
  end
  if path == nil or path == '' then return false end
  return Records.OpenPath(path)
end

-- Files dropped on the window open like files chosen in the dialog (the first record of them).
function Records.ListenForDrops()
  if not (Vasquill and Vasquill.RecordFiles and Vasquill.RecordFiles.OnDropped) then return end
  Vasquill.RecordFiles.OnDropped(function(path)
    if Records.dropTime == Time.time then return end -- one record per drop
    Records.dropTime = Time.time
    Ui.Try('dropped file', Records.OpenPath, path)
  end)
end
Records.ListenForDrops()

return Records
