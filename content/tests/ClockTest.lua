-- The game clocks in every time system: lua5.1 content/tests/ClockTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.Clock')
local Case, Eq, True = Check.Case, Check.Eq, Check.True
Texts.SetLanguage('zh')

-- Black's clock running from t=0; what it shows at each time: { seconds, count, overtime, text, line }.
local function at(settings, times)
  local c = Clock.New(settings)
  c:Run(1, 0)
  local out = {}
  for _, t in ipairs(times) do
    local seconds, count, over = c:Left(1, t)
    local text, line = c:Text(1, t)
    out[#out + 1] = { math.floor(seconds + 0.5), count, over, text, line }
  end
  return out
end

Case('each system counts down and goes into its overtime as it should', function()
  local cases = {
    { 'byo-yomi: main time, then the periods one after another',
      { system = 'byoyomi', main = 60, byo = 30, periods = 3 }, { 10, 61, 95, 200 },
      { { 50, 3, false, '0:50', '读秒 3×30秒' }, { 29, 3, true, '0:29', '读秒 3 次' }, { 25, 2, true, '0:25', '读秒 2 次' },
        { 0, 0, true, '0:00', '读秒 0 次' } } },
    { 'Fischer: the time on the clock and nothing after it',
      { system = 'fischer', main = 300, increment = 10, cap = 600 }, { 1, 299.5, 400 },
      { { 299, 0, false, '4:59', '每手+10秒' }, { 1, 0, false, '0:01', '每手+10秒' }, { 0, 0, false, '0:00', '每手+10秒' } } },
    { 'Canadian: main time, then one period for the stones',
      { system = 'canadian', main = 60, byo = 300, stones = 25 }, { 30, 70, 400 },
      { { 30, 0, false, '0:30', '之后 5分/25手' }, { 290, 25, true, '4:50', '本段还需 25 手' }, { 0, 25, true, '0:00', '本段还需 25 手' } } },
    { 'absolute: main time only',
      { system = 'absolute', main = 3700 }, { 0, 3699, 4000 },
      { { 3700, 0, false, '1:01:40', '包干' }, { 1, 0, false, '0:01', '包干' }, { 0, 0, false, '0:00', '包干' } } },
    { 'byo-yomi with no main time starts in its periods',
      { main = 0, byo = 20, periods = 2 }, { 5, 25 },
      { { 15, 2, true, '0:15', '读秒 2 次' }, { 15, 1, true, '0:15', '读秒 1 次' } } },
  }
  for _, case in ipairs(cases) do Eq(at(case[2], case[3]), case[4], case[1]) end
end)

Case('settings that count nothing fall back to the system that fits, and keep only their own fields', function()
  local cases = {
    { { system = 'byoyomi', main = 0, byo = 0, periods = 0 }, 'none' },
    { { system = 'byoyomi', main = 600, byo = 30, periods = 0 }, 'absolute' },
    { { system = 'canadian', main = 600, byo = 300, stones = 0 }, 'absolute' },
    { { system = 'fischer', main = 0, increment = 0 }, 'none' },
    { { system = 'fischer', main = 0, increment = 5 }, 'fischer' },
    { { system = 'sundial', main = 600 }, 'absolute' },
    { { system = 'absolute', main = -5 }, 'none' },
    { { system = 'byoyomi', main = 0 / 0, byo = 30, periods = 5 }, 'byoyomi' },
  }
  for k, case in ipairs(cases) do Eq(Clock.Settings(case[1]).system, case[2], 'case ' .. k) end
  Eq(Clock.Settings({ system = 'fischer', main = 60, increment = 5, cap = 90, byo = 30, periods = 3, stones = 9 }),
    { system = 'fischer', main = 60, increment = 5, cap = 90, byo = 0, periods = 0, stones = 0 }, 'only Fischer fields')
  Eq(Clock.Settings(600, 30, 3), Clock.Settings({ system = 'byoyomi', main = 600, byo = 30, periods = 3 }), 'the old form')
  True(not Clock.New({ system = 'none', main = 600 }).timed, 'no clock')
end)

Case('the server\'s values set a side; the running side counts on from them', function()
  -- Fischer: the increment comes with the server's update after the move
  local c = Clock.New({ system = 'fischer', main = 60, increment = 10, cap = 90 })
  c:Run(1, 0)
  c:Sync(1, 62, 0, 8)
  c:Run(2, 8)
  Eq({ c:Left(1, 20) }, { 62, 0, false }, 'black stands after the move')
  Eq(math.floor(select(1, c:Left(2, 20))), 48, 'white runs from the switch')
  -- Canadian: the count is the stones still to play; it says when the period has begun
  c = Clock.New({ system = 'canadian', main = 10, byo = 60, stones = 5 })
  c:Sync(1, 8, 0, 0)
  Eq(select(3, c:Left(1, 0)), false, 'still in main time')
  c:Sync(1, 40, 3, 0)
  c:Run(1, 0)
  Eq({ c:Left(1, 10) }, { 30, 3, true }, 'in the period, three stones to go')
  Eq(c:Urgent(1, 31), true, 'the period\'s last seconds')
  Eq(c:Urgent(2, 31), false, 'a standing clock is never urgent')
  -- byo-yomi: a period counted down here stays begun after the server's update
  c = Clock.New({ system = 'byoyomi', main = 5, byo = 30, periods = 3 })
  c:Run(1, 0)
  c:Sync(1, 30, 3, 6)
  Eq(select(3, c:Left(1, 6)), true, 'byo-yomi begun')
  -- Settle folds the running time in, so stopping keeps what was counted
  c:Run(0, 16)
  Eq({ c:Left(1, 100) }, { 20, 3, true }, 'stopped at 20 seconds')
end)

Case('urgency follows the system: the last seconds of what is left to lose on', function()
  local cases = {
    { { system = 'byoyomi', main = 60, byo = 30, periods = 3 }, 55, false, 'main time with periods after it' },
    { { system = 'byoyomi', main = 60, byo = 30, periods = 3 }, 85, true, 'a period' },
    { { system = 'fischer', main = 60, increment = 5 }, 55, true, 'Fischer' },
    { { system = 'absolute', main = 60 }, 45, false, 'absolute, fifteen seconds left' },
    { { system = 'canadian', main = 60, byo = 100, stones = 10 }, 55, false, 'Canadian main time' },
  }
  for _, case in ipairs(cases) do
    local c = Clock.New(case[1])
    c:Run(1, 0)
    Eq(c:Urgent(1, case[2]), case[3], case[4])
  end
end)

Case('settings in words and as a record\'s TM and OT', function()
  local cases = {
    { { system = 'byoyomi', main = 600, byo = 30, periods = 3 }, '10分+30秒×3', 600, '3x30 byo-yomi' },
    { { system = 'fischer', main = 300, increment = 10, cap = 600 }, '5分 每手+10秒，最多10分', 300, 'Fischer 10 cap 600' },
    { { system = 'fischer', main = 90, increment = 2.5 }, '1分30秒 每手+2.5秒', 90, 'Fischer 2.5' },
    { { system = 'canadian', main = 600, byo = 300, stones = 25 }, '10分+5分/25手', 600, '25/300 Canadian' },
    { { system = 'absolute', main = 1800 }, '包干 30分', 1800, nil },
    { { system = 'none' }, '不限时', nil, nil },
  }
  for _, case in ipairs(cases) do
    Eq(Clock.Describe(case[1]), case[2], case[2])
    Eq({ Clock.RecordSettings(case[1]) }, { case[3], case[4] }, case[2] .. ' in a record')
  end
end)

Case('the words follow the language', function()
  local c = Clock.New({ system = 'canadian', main = 90, byo = 300, stones = 25 })
  Texts.SetLanguage('en')
  local ok, err = pcall(function()
    Eq({ c:Text(1, 0) }, { '1:30', 'then 5 min / 25 stones' }, 'the line below the clock')
    Eq(Clock.Describe({ system = 'fischer', main = 600, increment = 10, cap = 1200 }), '10 min + 10 s/move, max 20 min', 'Fischer')
    Eq(Clock.Describe({ system = 'byoyomi', main = 90, byo = 30, periods = 5 }), '1 min 30 s + 30 s × 5', 'byo-yomi')
  end)
  Texts.SetLanguage('zh')
  assert(ok, err)
end)

Check.Run()
