-- Where a player's rating history goes in a graph of w by h (origin at the bottom left): a point per
-- rated game, placed by its time, joined by lines, with rating marks on the side. Plain Lua.
RatingGraph = RatingGraph or {}

RatingGraph.MinSpan = 200    -- the least rating range a graph shows, so small changes do not look steep
RatingGraph.MaxPoints = 500  -- the newest this many are drawn
RatingGraph.Margin = 12      -- between the outermost points and the edges

local function finite(v) return type(v) == 'number' and v == v and v > -1e12 and v < 1e12 end
local function ratingValue(v) return finite(v) and v > -1e6 and v < 1e6 end

-- points: { { seconds, rating }, ... } in any order (odd ones are left out). Gives
-- { dots = { {x, y} }, lines = { {x1, y1, x2, y2} }, marks = { {y, rating} }, low, high, from, to }
-- or nil when there is nothing to draw.
function RatingGraph.Layout(points, w, h)
  local kept = {}
  for _, p in ipairs(points or {}) do
    if type(p) == 'table' and finite(p[1]) and ratingValue(p[2]) then kept[#kept + 1] = { t = p[1], r = p[2], i = #kept } end
  end
  if #kept == 0 or w <= 2 * RatingGraph.Margin or h <= 2 * RatingGraph.Margin then return nil end
  table.sort(kept, function(a, b) if a.t ~= b.t then return a.t < b.t end return a.i < b.i end)
  if #kept > RatingGraph.MaxPoints then
    local newest = {}
    for i = #kept - RatingGraph.MaxPoints + 1, #kept do newest[#newest + 1] = kept[i] end
    kept = newest
  end
  local low, high = math.huge, -math.huge
  for _, p in ipairs(kept) do
    low, high = math.min(low, p.r), math.max(high, p.r)
  end
  if high - low < RatingGraph.MinSpan then
    local mid = (high + low) / 2
    low, high = mid - RatingGraph.MinSpan / 2, mid + RatingGraph.MinSpan / 2
  end
  local from, to = kept[1].t, kept[#kept].t
  local m = RatingGraph.Margin
  local function x(p, k)
    -- games all at one moment (or one game) stand evenly spaced instead of on one spot
    if to <= from then return #kept == 1 and w / 2 or m + (w - 2 * m) * (k - 1) / (#kept - 1) end
    return m + (w - 2 * m) * (p.t - from) / (to - from)
  end
  local function y(r) return m + (h - 2 * m) * (r - low) / (high - low) end
  local out = { dots = {}, lines = {}, marks = {}, low = low, high = high, from = from, to = to }
  for k, p in ipairs(kept) do
    out.dots[k] = { x(p, k), y(p.r) }
    if k > 1 then
      local a = out.dots[k - 1]
      out.lines[k - 1] = { a[1], a[2], out.dots[k][1], out.dots[k][2] }
    end
  end
  -- marks on round ratings: every 100, or 50 on a narrow range, at most six
  local step = 100
  while (high - low) / step > 5 do step = step * 2 end
  if (high - low) / step < 2 then step = step / 2 end
  for r = math.ceil(low / step) * step, high, step do out.marks[#out.marks + 1] = { y(r), r } end
  return out
end

-- Seconds since 1970 of an ISO-8601 time as the server writes it ("2027-01-05T01:23:45Z", with or
-- without fractions and an offset); nil for anything else.
function RatingGraph.Seconds(text)
  if type(text) ~= 'string' or #text > 40 then return nil end
  local y, mo, d, h, mi, s, rest = text:match('^(%d%d%d%d)%-(%d%d)%-(%d%d)[T ](%d%d):(%d%d):(%d%d)(.*)$')
  if y == nil then return nil end
  y, mo, d, h, mi, s = tonumber(y), tonumber(mo), tonumber(d), tonumber(h), tonumber(mi), tonumber(s)
  if mo < 1 or mo > 12 or d < 1 or d > 31 or h > 23 or mi > 59 or s > 60 then return nil end
  rest = rest:gsub('^%.%d+', '')
  local offset = 0
  if rest ~= '' and rest ~= 'Z' then
    local sign, oh, om = rest:match('^([+-])(%d%d):?(%d%d)$')
    if sign == nil then return nil end
    offset = (tonumber(oh) * 3600 + tonumber(om) * 60) * (sign == '+' and 1 or -1)
  end
  -- days from the civil date (proleptic Gregorian), as in the usual days-from-civil formula
  if mo <= 2 then y = y - 1 end
  local era = math.floor(y / 400)
  local yoe = y - era * 400
  local doy = math.floor((153 * (mo + (mo > 2 and -3 or 9)) + 2) / 5) + d - 1
  local doe = yoe * 365 + math.floor(yoe / 4) - math.floor(yoe / 100) + doy
  local days = era * 146097 + doe - 719468
  return days * 86400 + h * 3600 + mi * 60 + s - offset
end

-- The server's rank of a rating: 2100 and up is 1d, a dan for each 100 more (at most 9d); below, a kyu
-- for each 100 less (2000 to 2099 is 1k; at most 30k).
function RatingGraph.RankOf(rating)
  if rating >= 2100 then return math.min(9, math.floor((rating - 2100) / 100) + 1) .. 'd' end
  return math.min(30, math.ceil((2100 - rating) / 100)) .. 'k'
end

return RatingGraph
