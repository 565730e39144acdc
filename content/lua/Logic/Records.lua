-- Saving game records: the save dialog asks where, the record's bytes go there unchanged.
Records = Records or {}

local function safe(name)
  return (tostring(name or ''):gsub('[%c/\\:%*%?"<>|]', '_'))
end

function Records.DefaultName(game)
  return string.format('%s-%s-%s.sgf', safe(game.black), safe(game.white), os.date('%Y%m%d'))
end

-- Returns the path written, or nil; notify(text) tells the player what happened.
function Records.Save(sgf, game, notify)
  notify = notify or function() end
  local ok, path = pcall(Vasquill.Util.OnSaveFileSGF, Records.DefaultName(game), sgf)
  if not ok then
    Ui.LogError('saving the record failed: ' .. tostring(path))
    notify('无法保存棋谱：' .. tostring(path):gsub('^.-: ', ''))
    return nil
  end
  if path == nil or path == '' then notify('已取消保存') return nil end
  Ui.Log('record saved to ' .. path)
  notify('棋谱已保存：' .. path)
  return path
end

return Records
