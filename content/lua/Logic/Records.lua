-- Saving game records: the save dialog asks where, the record's bytes go there unchanged. The dialog
-- offers "<black>-<white>-<date>.sgf" in the folder the player saved to last time (the dialog itself
-- starts in the player's documents when there is none yet).
Records = Records or {}

Records.FolderKey = 'Korvane_RecordFolder'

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
