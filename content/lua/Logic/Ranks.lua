-- Go ranks as the server gives them ("5k", "1d", "3k?" while the rating is not settled): read into a
-- number that orders them (1k is 0, 1d is 1, 30k is -29) and shown in the player's language. Plain Lua.
Ranks = Ranks or {}

Ranks.MaxKyu = 30
Ranks.MaxDan = 9
Ranks.MaxShown = 12   -- characters of a rank text the server made odd, shown as it came

-- The rank's number and whether it is settled; nil for a rank that is none ("", "?", nil) or odd.
function Ranks.Value(rank)
  if type(rank) ~= 'string' then return nil end
  local n, kind, unsure = rank:match('^%s*(%d+)%s*([kKdD])%s*(%??)%s*$')
  n = tonumber(n)
  if n == nil or n < 1 then return nil end
  kind = kind:lower()
  if kind == 'k' then
    if n > Ranks.MaxKyu then return nil end
    return 1 - n, unsure == ''
  end
  if n > Ranks.MaxDan then return nil end
  return n, unsure == ''
end

-- The rank text of a number (the inverse of Value; a value past the ends stands at the end).
function Ranks.Text(value)
  value = math.floor(value + 0.5)
  if value >= 1 then return math.min(value, Ranks.MaxDan) .. 'd' end
  return math.min(1 - value, Ranks.MaxKyu) .. 'k'
end

local function T(key, ...)
  if Texts ~= nil and Texts.T ~= nil then return Texts.T(key, ...) end
  return key
end

-- The rank in the player's language ("5级" / "5k", "1段?" / "1d?"); an unknown rank is "?" and a
-- missing one empty, so a row can show a name alone.
function Ranks.Words(rank)
  if rank == nil or rank == '' then return '' end
  local v, settled = Ranks.Value(rank)
  if v == nil then
    local s = tostring(rank)
    if s:match('^%s*%?%s*$') then return '?' end
    -- a server's own form (a professional rank) is kept in letters, digits and signs, never long
    return (s:gsub('[^%w%?%+%-%.]', '')):sub(1, Ranks.MaxShown)
  end
  local words = v >= 1 and T('rank.dan', v) or T('rank.kyu', 1 - v)
  return settled and words or (words .. '?')
end

-- The rank as a list's row shows it: as Words, but nothing for a player with no rank yet ("?"), which
-- says nothing a row has room for.
function Ranks.Short(rank)
  local words = Ranks.Words(rank)
  return words == '?' and '' or words
end

-- A name with its rank after it ("alice 3k", "bob 1d?"); the name alone when there is none, or none
-- known yet ("?": a bare question mark after a name reads as a question).
function Ranks.Named(name, rank)
  local words = Ranks.Short(rank)
  if words == '' then return name end
  return name .. ' ' .. words
end

-- The rank where a line speaks of it (a rated game's end): as Words, an unknown one in words
-- ("unrated" / "未定级").
function Ranks.Said(rank)
  local words = Ranks.Words(rank)
  if words == '?' then return T('rank.unknown') end
  return words
end

return Ranks
