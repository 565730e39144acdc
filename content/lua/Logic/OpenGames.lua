-- Which open games the lobby shows and in what order: the player's filters (board size, clock system,
-- the creator's rank) and sort. Works on plain descriptions of the games, so it runs in plain Lua:
-- { id, size, clock ('byoyomi', 'fischer', 'canadian', 'absolute', 'none'), rank (Ranks.Value or nil),
-- seconds (a game's thinking time for one player, for the sort), entry (whatever the caller keeps) }.
OpenGames = OpenGames or {}

-- Each filter's choices, the first being "all"; the lobby's buttons step through them.
OpenGames.Choices = {
  size = { 'all', 9, 13, 19, 'other' },
  clock = { 'all', 'byoyomi', 'fischer', 'canadian', 'absolute', 'none' },
  rank = { 'all', 'near', 'ddk', 'sdk', 'dan' },
  sort = { 'newest', 'size', 'rank', 'time' },
}

OpenGames.Near = 3   -- "near my rank": this many ranks either way

-- The rank ranges by name (values of Ranks.Value: 1k is 0, 1d is 1).
local ranges = { ddk = { -29, -9 }, sdk = { -8, 0 }, dan = { 1, 9 } }

local function keeps(filter, g, mine)
  local size = filter.size or 'all'
  if size == 'other' then
    if g.size == 9 or g.size == 13 or g.size == 19 then return false end
  elseif size ~= 'all' and g.size ~= size then
    return false
  end
  local clock = filter.clock or 'all'
  if clock ~= 'all' and g.clock ~= clock then return false end
  local rank = filter.rank or 'all'
  if rank == 'near' then
    -- without a rank of one's own every game is near
    if mine ~= nil and (g.rank == nil or math.abs(g.rank - mine) > OpenGames.Near) then return false end
  elseif rank ~= 'all' then
    local r = ranges[rank]
    if r == nil then return true end
    if g.rank == nil or g.rank < r[1] or g.rank > r[2] then return false end
  end
  return true
end

-- Orders by the sort's key; ties (and games without the key) keep the newest first.
local before = {
  newest = function() return nil end,
  size = function(a, b) if a.size ~= b.size then return a.size > b.size end end,
  rank = function(a, b)
    if a.rank == b.rank then return nil end
    if a.rank == nil or b.rank == nil then return b.rank == nil end
    return a.rank > b.rank
  end,
  time = function(a, b)
    local x, y = a.seconds or math.huge, b.seconds or math.huge
    if x ~= y then return x < y end
  end,
}

-- The games the filter keeps, in the sort's order. mine: the player's own rank value (or nil).
function OpenGames.Apply(games, filter, mine)
  filter = filter or {}
  local out = {}
  for _, g in ipairs(games) do
    if keeps(filter, g, mine) then out[#out + 1] = g end
  end
  local first = before[filter.sort or 'newest'] or before.newest
  table.sort(out, function(a, b)
    local r = first(a, b)
    if r ~= nil then return r end
    if a.id ~= b.id then return (tonumber(a.id) or 0) > (tonumber(b.id) or 0) end
    return false
  end)
  return out
end

-- The choice after this one (back to the first after the last).
function OpenGames.Next(name, current)
  local list = OpenGames.Choices[name]
  for i, c in ipairs(list) do
    if c == current then return list[i % #list + 1] end
  end
  return list[1]
end

-- Whether the filter shows every game (the lobby then says nothing of a filter).
function OpenGames.All(filter)
  return (filter.size or 'all') == 'all' and (filter.clock or 'all') == 'all' and (filter.rank or 'all') == 'all'
end

return OpenGames
