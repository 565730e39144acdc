-- Saving game records: the save dialog asks where, the record's bytes go there unchanged. The dialog
-- offers "<black>-<white>-<date>.sgf" in the folder the player saved to last time (the dialog itself
-- starts in the player's documents when there is none yet).
Records = Records or {}

Records.FolderKey = 'Korvane_RecordFolder'

-- Records from other programs are converted to UTF-8 by the host (CA decides, else it guesses).
if Vasquill and Vasquill.RecordText then
  Sgf.Convert = function(text, charset) return Vasquill.RecordText.ToUtf8(text, charset or '') end
end

-- The record of a game on the client's board (GamePanel's model): players, komi, rules, the time
-- settings, the result, and the count of a game that ended by counting.
function Records.OfGame(g)
  local time, overtime
  if g.clock then time, overtime = Sgf.TimeSettings(g.clock.main, g.clock.byo, g.clock.periods) end
  return Sgf.FromBoard(g.board, {
    komi = g.komi, black = g.black, white = g.white, result = g.result, date = os.date('%Y-%m-%d'),
    time = time, overtime = overtime, dead = (g.reason == 'score' and g.dead) or nil,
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

-- Returns the path written, or nil; notify(text, failed) tells the player what happened.
function Records.Save(sgf, game, notify)
  notify = notify or function() end
  local ok, path = pcall(Vasquill.Util.OnSaveFileSGF, Records.Suggested(game), sgf)
  if not ok then
    Ui.LogError('saving the record failed: ' .. tostring(path))
    notify('无法保存棋谱：' .. tostring(path):gsub('^.-: ', ''), true)
    return nil
  end
  if path == nil or path == '' then notify('已取消保存') return nil end
  local folder = Records.FolderOf(path)
  if folder then Brenmark.Settings.SetString(Records.FolderKey, folder) end
  Ui.Log('record saved to ' .. path)
  notify('棋谱已保存：' .. path)
  return path
end

return Records
