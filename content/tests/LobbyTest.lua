-- The lobby's ranks, open-game filters and sort, clock words and the rating graph:
-- lua5.1 content/tests/LobbyTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
-- the host's parts the panels touch when they load
Vasquill = { Util = { LogWarning = function() end, Log = function() end, LogError = function() end } }
Brenmark = { Vector2 = {}, Vector3 = {} }
Client = {}
require('Logic.Texts')
require('View.LobbyPanel')
local Case, Eq, True = Check.Case, Check.Eq, Check.True

local function inLanguage(code, fn)
  Texts.current = code
  local ok, err = pcall(fn)
  Texts.current = nil
  if not ok then error(err, 0) end
end

Case('ranks read in order, settled or not, and odd ones are none', function()
  local cases = {
    { '30k', -29, true }, { '1k', 0, true }, { '1d', 1, true }, { '9d', 9, true }, { '7k?', -6, false },
    { ' 2D ', 2, true }, { '31k', nil }, { '10d', nil }, { '0k', nil }, { '?', nil }, { '', nil }, { 'k', nil },
    { '3p', nil }, { 5, nil }, { nil, nil }, { '1k?x', nil },
  }
  for _, c in ipairs(cases) do
    local v, settled = Ranks.Value(c[1])
    Eq(v, c[2], 'value of ' .. tostring(c[1]))
    if v ~= nil then Eq(settled, c[3], 'settled ' .. tostring(c[1])) end
  end
  for v = -29, 9 do Eq(Ranks.Value(Ranks.Text(v)), v, 'text of ' .. v) end
end)

Case('ranks in each language; none is empty and an odd one is shown short', function()
  inLanguage('zh', function()
    Eq({ Ranks.Words('5k'), Ranks.Words('1d?'), Ranks.Words('?'), Ranks.Words(''), Ranks.Words(nil) }, { '5级', '1段?', '?', '', '' })
    Eq(Ranks.Named('alice', '3k'), 'alice 3级')
    Eq(Ranks.Named('guest', ''), 'guest')
    Eq({ Ranks.Named('carol', '?'), Ranks.Named('dave', '5k?') }, { 'carol', 'dave 5级?' }, 'no bare question mark after a name')
    Eq({ Ranks.Said('?'), Ranks.Said('2d') }, { '未定级', '2段' })
    Eq({ Ranks.Short('?'), Ranks.Short('3k?'), Ranks.Short('') }, { '', '3级?', '' }, 'a row leaves out a rank that is none yet')
  end)
  inLanguage('en', function()
    Eq({ Ranks.Words('5k'), Ranks.Words('1d?') }, { '5k', '1d?' })
    Eq(Ranks.Words('pro\n' .. string.rep('x', 50)), 'proxxxxxxxxx', 'controls dropped, cut to 12')
    Eq(Ranks.Words('7段 amateur'), '7amateur', 'no character cut in half')
  end)
end)

-- open games as the lobby describes them
local games = {
  { id = 1, size = 19, clock = 'byoyomi', rank = -4, seconds = 690 },    -- 5k
  { id = 2, size = 9, clock = 'fischer', rank = 2, seconds = 300 },      -- 2d
  { id = 3, size = 13, clock = 'none', rank = nil, seconds = nil },      -- a guest
  { id = 4, size = 19, clock = 'canadian', rank = -14, seconds = 1200 },  -- 15k
  { id = 5, size = 7, clock = 'absolute', rank = 0, seconds = 600 },      -- 1k
  { id = 6, size = 9, clock = 'byoyomi', rank = -4, seconds = 200 },     -- 5k
}

local function ids(list)
  local out = {}
  for i, g in ipairs(list) do out[i] = g.id end
  return out
end

Case('open games filtered by size, clock and rank range, newest first', function()
  local cases = {
    { {}, nil, { 6, 5, 4, 3, 2, 1 } },
    { { size = 9 }, nil, { 6, 2 } },
    { { size = 'other' }, nil, { 5 } },
    { { clock = 'byoyomi' }, nil, { 6, 1 } },
    { { clock = 'none' }, nil, { 3 } },
    { { rank = 'ddk' }, nil, { 4 } },
    { { rank = 'sdk' }, nil, { 6, 5, 1 } },
    { { rank = 'dan' }, nil, { 2 } },
    { { rank = 'near' }, -5, { 6, 1 } },          -- 6k: 5k and 5k within three, 1k is five away
    { { rank = 'near' }, nil, { 6, 5, 4, 3, 2, 1 } }, -- no rank of one's own: everything is near
    { { size = 19, clock = 'byoyomi', rank = 'sdk' }, nil, { 1 } },
    { { size = 5 }, nil, {} },
  }
  for i, c in ipairs(cases) do Eq(ids(OpenGames.Apply(games, c[1], c[2])), c[3], 'case ' .. i) end
end)

Case('open games sorted by size, rank and time; ties and games without the key last, newest first', function()
  Eq(ids(OpenGames.Apply(games, { sort = 'size' })), { 4, 1, 3, 6, 2, 5 })
  Eq(ids(OpenGames.Apply(games, { sort = 'rank' })), { 2, 5, 6, 1, 4, 3 })
  Eq(ids(OpenGames.Apply(games, { sort = 'time' })), { 6, 2, 5, 1, 4, 3 })
  Eq(ids(OpenGames.Apply(games, { sort = 'rank', size = 9 })), { 2, 6 })
  -- the buttons step through the choices and round again
  Eq(OpenGames.Next('sort', 'time'), 'newest')
  Eq(OpenGames.Next('size', 9), 13)
  Eq(OpenGames.Next('rank', 'gone'), 'all')
  True(OpenGames.All({ sort = 'rank' }) and not OpenGames.All({ clock = 'fischer' }), 'a sort alone is no filter')
end)

Case('clock words of each system in both languages, and of a server before the systems', function()
  local cases = {
    -- main, byo, periods, clock, increment, cap, stones: Chinese, English
    { { 600, 30, 3 }, '10分+30秒×3', '10m+3×30s' },
    { { 600, 30, 3, 'byoyomi', 0, 0, 0 }, '10分+30秒×3', '10m+3×30s' },
    { { 0, 30, 5, 'byoyomi' }, '30秒×5', '5×30s' },
    { { 300, 10, 0, 'fischer', 10, 0, 0 }, '5分+10秒/手', '5m+10s/move' },
    { { 300, 0, 0, 'fischer', 10, 600, 0 }, '5分+10秒/手 上限10分', '5m+10s/move, cap 10m' },
    { { 600, 300, 0, 'canadian', 0, 0, 25 }, '10分+5分/25手', '10m+25/5m' },
    { { 1800, 0, 0, 'absolute' }, '30分包干', '30m absolute' },
    { { 1800, 0, 0 }, '30分包干', '30m absolute' },
    { { 0, 0, 0 }, '不限时', 'no clock' },
    { { 0, 0, 0, 'none' }, '不限时', 'no clock' },
    { { 90, 0, 0, 'absolute' }, '90秒包干', '90s absolute' },
  }
  for _, c in ipairs(cases) do
    local a = c[1]
    inLanguage('zh', function() Eq(LobbyPanel.ClockWords(a[1], a[2], a[3], a[4], a[5], a[6], a[7]), c[2]) end)
    inLanguage('en', function() Eq(LobbyPanel.ClockWords(a[1], a[2], a[3], a[4], a[5], a[6], a[7]), c[3]) end)
  end
  Eq(LobbyPanel.ClockWords(nil, nil, nil), nil, 'no time settings at all')
end)

Case('the rating graph: points by time, lines between them, round marks inside the range', function()
  -- times as the server's history has them (seconds of this century)
  local t0 = 1799112225
  local g = RatingGraph.Layout({ { t0 + 200, 1600 }, { t0, 1500 }, { t0 + 100, 1400 }, { 'x', 1 }, { t0 + 50, 0 / 0 }, { t0 + 60, 1e7 } }, 424, 224)
  Eq(#g.dots, 3, 'odd points left out')
  Eq({ g.dots[1][1], g.dots[2][1], g.dots[3][1] }, { 12, 212, 412 }, 'placed by time, oldest first')
  Eq({ g.dots[1][2], g.dots[2][2], g.dots[3][2] }, { 112, 12, 212 }, 'the range fills the height')
  Eq(g.lines, { { 12, 112, 212, 12 }, { 212, 12, 412, 212 } })
  for _, m in ipairs(g.marks) do True(m[2] >= g.low and m[2] <= g.high and m[2] % 50 == 0, 'mark ' .. m[2]) end
  -- one game, or games at one moment, spread across instead of on one spot; a flat rating stands mid-height
  local one = RatingGraph.Layout({ { 5, 1500 } }, 424, 224)
  Eq(one.dots, { { 212, 112 } })
  local same = RatingGraph.Layout({ { 5, 1500 }, { 5, 1500 } }, 424, 224)
  Eq(same.dots, { { 12, 112 }, { 412, 112 } })
  Eq(RatingGraph.Layout({}, 424, 224), nil)
  Eq(RatingGraph.Layout({ { 1, 1500 } }, 10, 10), nil, 'no room')
  local many = {}
  for i = 1, 800 do many[i] = { i, 1500 + i } end
  Eq(#RatingGraph.Layout(many, 424, 224).dots, RatingGraph.MaxPoints, 'only the newest drawn')
end)

Case('times of the history read as the server writes them; ranks of ratings as the server gives them', function()
  local cases = {
    { '1970-01-01T00:00:00Z', 0 }, { '2027-01-05T01:23:45Z', 1799112225 }, { '2027-01-05T01:23:45.123Z', 1799112225 },
    { '2000-03-01T00:00:00+01:00', 951865200 }, { '2024-02-29T12:00:00', 1709208000 },
    { '2027-13-01T00:00:00Z', nil }, { 'yesterday', nil }, { 12, nil }, { '2027-01-05T01:23:45 junk', nil },
  }
  for _, c in ipairs(cases) do Eq(RatingGraph.Seconds(c[1]), c[2], tostring(c[1])) end
  local ranks = { { 2100, '1d' }, { 2099.5, '1k' }, { 2000, '1k' }, { 1999, '2k' }, { 1500, '6k' }, { 2950, '9d' }, { 5000, '9d' }, { -900, '30k' } }
  for _, c in ipairs(ranks) do Eq(RatingGraph.RankOf(c[1]), c[2], tostring(c[1])) end
end)

Case('a challenge\'s settings from the first seven values get the rest as older servers have them', function()
  Eq(ChallengePanel.Settings({ 19, 6.5, 0, 600, 30, 3, 1 }), { 19, 6.5, 0, 600, 30, 3, 1, 'byoyomi', 0, 0, 0, 0, 'fixed' })
  Eq(ChallengePanel.Settings({ 9, 0.5, 2, 300, 0, 0, 2, 'fischer', 5, 0, 0, 1, 'free' }), { 9, 0.5, 2, 300, 0, 0, 2, 'fischer', 5, 0, 0, 1, 'free' })
  inLanguage('zh', function()
    Eq(ChallengePanel.Terms({ 19, 7.5, 0, 600, 30, 3, 1, 'byoyomi', 0, 0, 0, 1, 'fixed' }, false), '19路 · 贴7.5 · 你执白\n10分+30秒×3 · 定级对局',
      'the challenged takes the other colour')
    Eq(ChallengePanel.Terms({ 9, 0.5, 2, 300, 0, 0, 0, 'fischer', 5, 0, 0, 0, 'free' }, true), '9路 · 贴0.5 · 让2子（自由放置） · 猜先\n5分+5秒/手 · 不定级')
  end)
  inLanguage('en', function()
    Eq(ChallengePanel.RefusalWords('bob is playing a game; challenge them when it is over'), 'bob is playing a game: challenge them when it is over')
    Eq(ChallengePanel.RefusalWords('something new'), 'something new', 'an unknown refusal as the server says it')
  end)
end)

Case('the lobby\'s calls from the server: old and new entries fit, odd ones are dropped', function()
  require('Logic.Calls')
  local old = { 1, 'open', 19, 'alice', '', 0, 7.5, 0, 600, 30, 3 }
  local new = { 2, 'playing', 9, 'bob', 'carol', 12, 6.5, 0, 300, 0, 0, 'fischer', 10, 0, 0, 1, 'fixed', '3k', '1d?', 4 }
  True(Calls.Fits('OnGameList', { old, new }), 'an old and a new entry')
  local bad = {}
  for i, v in ipairs(new) do bad[i] = v end
  bad[20] = -1
  True(not Calls.Fits('OnGameList', { bad }), 'a negative watcher count')
  True(Calls.Fits('OnPlayerList', { { 'alice', 'idle' }, { 'bob', 'playing', '2k' } }), 'players with and without a rank')
  local history = {}
  for i = 1, 3 do history[i] = { '2027-01-05T01:00:00Z', 1500 + i, '6k?' } end
  local games = { { 7, 'alice', 'bob', 'B+R', '2027-01-05T01:00:00Z', 19, 1, '6k?', '5k' } }
  True(Calls.Fits('OnPlayer', 'alice', '6k?', 1503, 300, 3, history, games), 'a page')
  True(not Calls.Fits('OnPlayer', 'alice', string.rep('k', 100), 1503, 300, 3, history, games), 'a rank of a hundred letters')
  local long = {}
  for i = 1, Calls.MaxEntries + 1 do long[i] = history[1] end
  True(not Calls.Fits('OnPlayer', 'alice', '6k?', 1503, 300, 3, long, games), 'a history longer than any list')
  local challenge = { 5, 'alice', '?', 19, 6.5, 0, 600, 30, 3, 1, 'byoyomi', 0, 0, 0, 0, 'fixed' }
  True(Calls.Fits('OnChallenge', unpack(challenge)), 'a challenge')
  challenge[10] = 3
  True(not Calls.Fits('OnChallenge', unpack(challenge)), 'a colour that is none')
  True(not Calls.Fits('OnChallengeDeclined', 5, 'bob', string.rep('x', Calls.MaxText + 1)), 'a reason too long')
end)

Check.Run()
