-- The strings tables and their forms: lua5.1 content/tests/TextsTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
local logged = {}
Vasquill = { Util = { LogWarning = function(t) logged[#logged + 1] = t end, LogError = function(t) logged[#logged + 1] = t end } }
require('Logic.Texts')
local Case, Eq, True = Check.Case, Check.Eq, Check.True

local function inLanguage(code, fn)
  Texts.current = code
  local ok, err = pcall(fn)
  Texts.current = nil
  if not ok then error(err, 0) end
end

Case('both tables have the same keys and the same arguments', function()
  local function args(text)
    local set = {}
    for n in text:gmatch('{(%d+)}') do set[#set + 1] = n end
    table.sort(set)
    return table.concat(set, ',')
  end
  local zh, en = Texts.tables.zh, Texts.tables.en
  for key, text in pairs(zh) do
    True(en[key] ~= nil, 'en has ' .. key)
    Eq(args(en[key]), args(text), 'arguments of ' .. key)
  end
  for key, text in pairs(en) do
    -- a count's form for one is English's own; it takes what its key takes, or fewer
    local base = key:match('^(.+)%.one$')
    if base ~= nil and zh[key] == nil then
      True(zh[base] ~= nil, 'zh has ' .. base)
      for n in text:gmatch('{(%d+)}') do True(zh[base]:find('{' .. n .. '}', 1, true) ~= nil, 'argument {' .. n .. '} of ' .. key) end
    else
      True(zh[key] ~= nil, 'zh has ' .. key)
    end
  end
end)

Case('a count picks its form: English has one for 1, Chinese one for all, a change of language keeps it', function()
  local cases = {   -- language, count, text
    { 'en', 1, 'You took back 1 move' }, { 'en', 2, 'You took back 2 moves' }, { 'en', 0, 'You took back 0 moves' },
    { 'en', '1', 'You took back 1 move' }, { 'en', 1.5, 'You took back 1.5 moves' }, { 'en', nil, 'You took back  moves' },
    { 'zh', 1, '你悔棋，退回 1 手' }, { 'zh', 3, '你悔棋，退回 3 手' },
  }
  for i, c in ipairs(cases) do
    inLanguage(c[1], function()
      Eq(Texts.Plural('game.takenBack', c[2], Texts.T('game.you'), c[2]), c[3], 'case ' .. i)
    end)
  end
  -- a plain text has no form for one
  inLanguage('en', function() Eq(Texts.Plural('lobby.watchers', 1, 1), ' · 1 watching') end)
  -- a key picked in English, shown again after the change to Chinese (a notice remade in the language)
  logged = {}
  local key
  inLanguage('en', function() key = Texts.PluralKey('player.rank', 1) end)
  Eq(key, 'player.rank.one')
  inLanguage('zh', function() Eq(Texts.T(key, '5级', '1,500', 80, 1), '段位 5级 · 等级分 1,500 ± 80 · 定级对局 1 局') end)
  Eq(#logged, 0, 'no missing key logged')
  -- and a key picked in Chinese, which has no form for one, still says one in English after the change
  inLanguage('zh', function() key = Texts.PluralKey('game.takenBack', 1) end)
  inLanguage('en', function() Eq(Texts.T(key, 'White', 1), 'White took back 1 move') end)
end)

Case('T fills arguments; a missing key gives the key, logged once', function()
  inLanguage('en', function()
    Eq(Texts.T('engine.found', 'GNU Go', '3.8'), 'Found: GNU Go 3.8 (GTP works)')
    Eq(Texts.T('engine.testing'), 'Testing {1} …', 'no arguments given: the text as it stands')
    Eq(Texts.T('engine.found', '50%', nil), 'Found: 50%  (GTP works)', 'a % in an argument, a nil argument')
    logged = {}
    Eq(Texts.T('no.such.key'), 'no.such.key')
    Eq(Texts.T('no.such.key'), 'no.such.key')
    Eq(#logged, 1, 'log lines')
  end)
  inLanguage('zh', function() Eq(Texts.T('engine.found', 'GNU Go', '3.8'), '找到了：GNU Go 3.8（GTP 正常）') end)
end)

Case('the system locale decides until the player chooses', function()
  local cases = {
    { {}, 'zh' },
    { { LANG = 'C' }, 'zh' },
    { { LANG = 'C.UTF-8' }, 'zh' },
    { { LANG = 'POSIX' }, 'zh' },
    { { LANG = 'zh_CN.UTF-8' }, 'zh' },
    { { LANG = 'zh_TW.Big5' }, 'zh' },
    { { LANG = 'en_US.UTF-8' }, 'en' },
    { { LANG = 'de_DE.UTF-8' }, 'en' },
    { { LANG = 'zh_CN.UTF-8', LC_MESSAGES = 'en_GB.UTF-8' }, 'en' },
    { { LANG = 'en_US.UTF-8', LC_ALL = 'zh_CN.UTF-8', LC_MESSAGES = 'en_GB' }, 'zh' },
    { { LANG = 'en_US.UTF-8', LC_ALL = '' }, 'en' },
    { { LANG = 'en_US.UTF-8', LANGUAGE = 'fr:zh_CN:en' }, 'zh' },   -- the first of the list the client has
    { { LANG = 'zh_CN.UTF-8', LANGUAGE = 'en_GB:en' }, 'en' },
    { { LANG = 'de_DE.UTF-8', LANGUAGE = 'de' }, 'en' },
    { { LANG = 'C', LANGUAGE = 'en' }, 'zh' },                       -- a C locale ignores LANGUAGE
  }
  for i, c in ipairs(cases) do
    Eq(Texts.SystemLanguage(function(name) return c[1][name] end), c[2], 'case ' .. i)
  end
  local stored = {}
  Brenmark = { Settings = {
    GetString = function(k, d) return stored[k] or d end,
    SetString = function(k, v) stored[k] = v end,
  } }
  Texts.current = nil
  stored[Texts.LanguageKey] = 'en'
  Eq(Texts.Language(), 'en', 'stored choice')
  Texts.current = nil
  stored[Texts.LanguageKey] = 'fr'
  True(Texts.Language() == Texts.SystemLanguage(), 'an unknown stored code falls back to the system')
  Brenmark = nil
  Texts.current = nil
end)

Case('SetLanguage tells every listener, once per change, past a failing one', function()
  local seen = {}
  local bad = Texts.OnChange(function() error('boom') end)
  local good = Texts.OnChange(function() seen[#seen + 1] = Texts.Language() end)
  Texts.OnChange(good)
  Texts.current = 'zh'
  True(Texts.SetLanguage('en'))
  True(Texts.SetLanguage('en'))
  Eq(Texts.SetLanguage('fr'), false)
  True(Texts.SetLanguage('zh'))
  Eq(seen, { 'en', 'zh' })
  Texts.OffChange(bad)
  Texts.OffChange(good)
  Texts.current = nil
end)

Case('bound texts follow the language unless the panel changed them', function()
  local function text(content) return { Content = content, IsDestroyed = false } end
  Texts.current = 'zh'
  local a, b, gone = text(''), text(''), text('')
  Texts.Bind(a, 'settings.title')
  Texts.Bind(b, 'review.result', 'B+R')
  Texts.Bind(gone, 'settings.done')
  Eq(a.Content, '设置')
  b.Content = 'set by the panel'
  gone.IsDestroyed = true
  Texts.SetLanguage('en')
  Eq(a.Content, 'Settings')
  Eq(b.Content, 'set by the panel')
  Eq(Texts.bound[gone], nil, 'destroyed texts dropped')
  Texts.SetLanguage('zh')
  Eq(a.Content, '设置')
  Texts.current = nil
end)

Case('a table saved again (live reload) is taken up', function()
  local old = package.loaded['Texts.en']
  local changed = {}
  for k, v in pairs(old) do changed[k] = v end
  changed['settings.title'] = 'Preferences'
  package.loaded['Texts.en'] = changed
  inLanguage('en', function() Eq(Texts.T('settings.title'), 'Preferences') end)
  package.loaded['Texts.en'] = old
  inLanguage('en', function() Eq(Texts.T('settings.title'), 'Settings') end)
end)

Case('a copy of a prototype keeps its texts bound', function()
  -- a node: its text (or none) and children, shaped as the host's objects are
  local function node(text, ...)
    local kids = { ... }
    local t = {}
    t.SceneObject = { GetComponent = function() return text end }
    t.ChildCount = #kids
    function t.GetChild(_, i) return kids[i + 1].Transform end
    return { Transform = t, text = text }
  end
  local function text(content) return { Content = content, IsDestroyed = false } end
  Texts.current = 'zh'
  local protoLabel, protoFree = text(''), text('free')
  Texts.Bind(protoLabel, 'settings.done')
  local proto = node(nil, node(protoLabel), node(protoFree))
  local copyLabel, copyFree = text('完成'), text('free')
  local copy = node(nil, node(copyLabel), node(copyFree))
  Texts.BindLike(copy, proto)
  Texts.SetLanguage('en')
  Eq(copyLabel.Content, 'Done')
  Eq(copyFree.Content, 'free')
  Texts.SetLanguage('zh')
  Texts.current = nil
end)

Case('numbers, dates and results in each language', function()
  local t = os.time({ year = 2027, month = 1, day = 5, hour = 14, min = 3, sec = 0 })
  local cases = {
    { 'Number', { 12345 }, '12345', '12,345' },
    { 'Number', { -1234567 }, '-1234567', '-1,234,567' },
    { 'Number', { 6.5 }, '6.5', '6.5' },
    { 'Number', { 0.5 }, '0.5', '0.5' },
    { 'Number', { 1500.25 }, '1500.25', '1,500.25' },
    { 'Number', { -0.0 }, '0', '0' },
    { 'Number', { 'x' }, '', '' },
    { 'Date', { t }, '2027年1月5日', 'Jan 5, 2027' },
    { 'Date', { t, true }, '2027年1月5日 14:03', 'Jan 5, 2027 14:03' },
    { 'Date', { '2026-12-31' }, '2026年12月31日', 'Dec 31, 2026' },
    { 'Date', { 'yesterday' }, 'yesterday', 'yesterday' },
    { 'Date', { '2026-13-01' }, '2026-13-01', '2026-13-01' },
    { 'Result', { 'B+R' }, '黑中盘胜', 'Black wins by resignation' },
    { 'Result', { 'W+Resign' }, '白中盘胜', 'White wins by resignation' },
    { 'Result', { 'W+T' }, '白超时胜', 'White wins on time' },
    { 'Result', { 'B+F' }, '黑不战胜', 'Black wins by forfeit' },
    { 'Result', { 'W+3.5' }, '白胜 3.5 子', 'White wins by 3.5' },
    { 'Result', { 'B+' }, '黑胜', 'Black wins' },
    { 'Result', { 'Draw' }, '和棋', 'Draw' },
    { 'Result', { '0' }, '和棋', 'Draw' },
    { 'Result', { 'Void' }, '无胜负', 'No result' },
    { 'Result', { 'B+x{1}' }, 'B+x{1}', 'B+x{1}' },
    { 'Result', { '?' }, '?', '?' },
  }
  for _, c in ipairs(cases) do
    for i, lang in ipairs({ 'zh', 'en' }) do
      inLanguage(lang, function()
        Eq(Texts[c[1]](unpack(c[2])), c[2 + i], c[1] .. '(' .. tostring(c[2][1]) .. ') in ' .. lang)
      end)
    end
  end
end)

Case('the host\'s messages in the current language, unknown ones as they are', function()
  local cases = {
    { '引擎已经停了', 'The engine has stopped' },
    { '引擎 10 秒没有回答“genmove b”，已经停掉了', 'The engine did not answer “genmove b” in 10 s and was stopped' },
    { '引擎退出了（退出码 -11）：segfault', 'The engine quit (exit code -11): segfault' },
    { '引擎退出了（退出码 2）', 'The engine quit (exit code 2)' },
    { '引擎退出了', 'The engine quit' },
    { '文件太大（12 MB），不像是棋谱：/tmp/a.sgf', 'The file is too big (12 MB) to be a record: /tmp/a.sgf' },
    { '找不到引擎程序“gnugo”', 'No engine program “gnugo” found' },
    { '某个新的消息', '某个新的消息' },
  }
  for _, c in ipairs(cases) do
    inLanguage('en', function() Eq(Texts.Host(c[1]), c[2]) end)
    inLanguage('zh', function() Eq(Texts.Host(c[1]), c[1]) end)
  end
  for _, rule in ipairs(Texts.host) do
    True(Texts.tables.zh[rule[2]] and Texts.tables.en[rule[2]], rule[2] .. ' in both tables')
  end
end)

Check.Run()
