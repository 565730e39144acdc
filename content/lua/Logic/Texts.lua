-- The texts players read, in Simplified Chinese ('zh') and English ('en'): one table per language
-- (lua/Texts/zh.lua, lua/Texts/en.lua, flat maps of dotted keys), the language in use, and the forms
-- of numbers, dates and results each language writes. Plain Lua: it loads outside the host too.
Texts = Texts or {}

Texts.Languages = { 'zh', 'en' }
Texts.LanguageKey = 'Korvane_Language'   -- the player's choice; absent: follow the system's locale

Texts.tables = Texts.tables or {
  zh = require('Texts.zh'),
  en = require('Texts.en'),
}
Texts.host = Texts.host or require('Texts.host')

local listeners = Texts.listeners or {}
Texts.listeners = listeners
local reported = Texts.reported or {}   -- missing keys already logged
Texts.reported = reported

local function log(text)
  local util = Vasquill and Vasquill.Util
  if util and util.LogWarning then util.LogWarning(text) elseif util and util.Log then util.Log(text) end
end

local function settings()
  return Brenmark and Brenmark.Settings or nil
end

local function known(code)
  return code == 'zh' or code == 'en'
end

-- The language's table; one saved again under make dev (package.loaded holds the new one) is taken up.
local function tableOf(lang)
  local loaded = package.loaded['Texts.' .. lang]
  if type(loaded) == 'table' and loaded ~= Texts.tables[lang] then Texts.tables[lang] = loaded end
  return Texts.tables[lang]
end

-- The language a locale value (LC_ALL, LC_MESSAGES or LANG) asks for. Chinese locales of any region
-- (zh_CN, zh_TW, zh_HK, zh_SG) read Chinese; an unset, "C" or "POSIX" locale says nothing about the
-- reader, so the client keeps the language it was first written in; any other language reads English.
function Texts.FromLocale(value)
  value = tostring(value or ''):lower()
  if value == '' or value == 'c' or value == 'posix' or value:match('^c%.') then return nil end
  if value:match('^zh') then return 'zh' end
  return 'en'
end

-- The system's language: the first of LC_ALL, LC_MESSAGES, LANG that is set (the order the C library
-- uses for messages); then, as GNU programs do, LANGUAGE's list of preferences (zh_CN:en) decides
-- among the languages there are, unless the locale is C. getenv is handed in by tests.
function Texts.SystemLanguage(getenv)
  getenv = getenv or os.getenv
  local locale
  for _, name in ipairs({ 'LC_ALL', 'LC_MESSAGES', 'LANG' }) do
    local v = getenv(name)
    if v ~= nil and v ~= '' then locale = v break end
  end
  local lang = Texts.FromLocale(locale)
  if lang == nil then return 'zh' end
  for wanted in tostring(getenv('LANGUAGE') or ''):gmatch('[^:]+') do
    local w = wanted:lower()
    if w:match('^zh') then return 'zh' end
    if w:match('^en') then return 'en' end
  end
  return lang
end

-- The stored choice, else the system's language.
function Texts.Language()
  if Texts.current == nil then
    local s = settings()
    local stored = s and s.GetString(Texts.LanguageKey, '') or ''
    Texts.current = known(stored) and stored or Texts.SystemLanguage()
  end
  return Texts.current
end

-- Stores the choice and tells every listener (each protected: one failing listener does not stop
-- the others). An unknown code is refused with false.
function Texts.SetLanguage(code)
  if not known(code) then log('Texts: no language ' .. tostring(code)) return false end
  local s = settings()
  if s ~= nil then s.SetString(Texts.LanguageKey, code) end
  if Texts.current == code then return true end
  Texts.current = code
  Texts.Notify()
  return true
end

function Texts.Notify()
  local now = {}
  for i, fn in ipairs(listeners) do now[i] = fn end
  for _, fn in ipairs(now) do
    local ok, err = xpcall(fn, debug.traceback)
    if not ok then
      local util = Vasquill and Vasquill.Util
      if util and util.LogError then util.LogError('language change failed: ' .. tostring(err)) end
    end
  end
end

-- fn() after every change of language; returns fn, which Texts.OffChange takes back.
function Texts.OnChange(fn)
  for _, f in ipairs(listeners) do if f == fn then return fn end end
  listeners[#listeners + 1] = fn
  return fn
end

function Texts.OffChange(fn)
  for i, f in ipairs(listeners) do
    if f == fn then table.remove(listeners, i) return end
  end
end

local function fill(text, args, n)
  if n == 0 then return text end
  return (text:gsub('{(%d+)}', function(i)
    i = tonumber(i)
    if i < 1 or i > n then return nil end
    local v = args[i]
    return v == nil and '' or tostring(v)
  end))
end

-- The text of key in the current language, {1}, {2}... replaced by the arguments. A missing key
-- gives the key itself (logged once per key and language), so a screen shows something readable.
function Texts.T(key, ...)
  local lang = Texts.Language()
  local texts = tableOf(lang)
  local text = texts[key]
  if text == nil and type(key) == 'string' then
    -- a count's form for one (Texts.Plural) kept across a change to a language with one form for all
    local base = key:match('^(.+)%.one$')
    if base ~= nil then text = texts[base] end
  end
  if text == nil then
    local id = lang .. ':' .. tostring(key)
    if not reported[id] then
      reported[id] = true
      log('Texts: no text for ' .. tostring(key) .. ' in ' .. lang)
    end
    return tostring(key)
  end
  return fill(text, { ... }, select('#', ...))
end

-- As T, for a text about a count n: where the language has a form for one (the key with ".one"
-- after it, as English has: "1 move" and "3 moves"), n == 1 takes it; every other count, and a
-- language with one form for all counts (Chinese), takes the key itself. n only picks the form;
-- the arguments are given as to T (n among them, in its place).
function Texts.PluralKey(key, n)
  if tonumber(n) == 1 then
    -- the form for one whichever language has it: a key kept for a notice made now is said again after a change
    -- of language, and a language without the form reads the key's own text for it
    local one = key .. '.one'
    for _, lang in ipairs(Texts.Languages) do
      local t = tableOf(lang)
      if t ~= nil and t[one] ~= nil then return one end
    end
  end
  return key
end

function Texts.Plural(key, n, ...)
  return Texts.T(Texts.PluralKey(key, n), ...)
end

function Texts.Has(key) return tableOf(Texts.Language())[key] ~= nil end

-- Under make dev, after this file ran again: the open screens take up what changed.
function Texts.OnReload() Texts.Notify() end

-- Numbers: whole numbers grouped by thousands in English (12,345), as written today in Chinese
-- (12345); fractions keep what they have (6.5, 0.5), never a trailing ".0", never "-0".
function Texts.Number(n)
  n = tonumber(n)
  if n == nil then return '' end
  if n ~= n then return '' end
  if n == math.huge or n == -math.huge then return n > 0 and '∞' or '-∞' end
  local text
  if n == math.floor(n) and math.abs(n) < 1e15 then
    text = string.format('%d', n)
  else
    text = string.format('%.2f', n):gsub('0+$', ''):gsub('%.$', '')
  end
  if text == '-0' then text = '0' end
  if Texts.Language() == 'en' then
    local sign, int, rest = text:match('^(-?)(%d+)(.*)$')
    if int ~= nil and #int > 3 then
      int = int:reverse():gsub('(%d%d%d)', '%1,'):reverse():gsub('^,', '')
      text = sign .. int .. rest
    end
  end
  return text
end

-- A date (seconds since 1970, local time) in the language's form (date.day: 2027年1月5日 / Jan 5, 2027);
-- with time, the 24-hour clock after it (14:03). A date text 'YYYY-MM-DD' (as records carry) is taken
-- too; anything else is given back as it is.
function Texts.Date(seconds, withTime)
  local y, m, d, hh, mm
  if type(seconds) == 'string' and not tonumber(seconds) then
    y, m, d = seconds:match('^(%d%d%d%d)-(%d%d)-(%d%d)$')
    if y == nil then return seconds end
    y, m, d = tonumber(y), tonumber(m), tonumber(d)
    if m < 1 or m > 12 then return seconds end
    withTime = false
  else
    local t = tonumber(seconds)
    if t == nil then return '' end
    local ok, parts = pcall(os.date, '*t', math.floor(t))
    if not ok or type(parts) ~= 'table' then return '' end
    y, m, d, hh, mm = parts.year, parts.month, parts.day, parts.hour, parts.min
  end
  local names = {}
  for name in Texts.T('date.months'):gmatch('[^,]+') do names[#names + 1] = name end
  local text = Texts.T('date.day', y, names[m] or m, d)
  if withTime then text = text .. string.format(' %02d:%02d', hh, mm) end
  return text
end

-- A game's result as records write it ('B+R', 'W+3.5', 'B+T', 'W+F', 'Draw', '0', 'Void'), in words.
-- The server counts by area, so a margin is in stones. Anything else is given back as it is.
function Texts.Result(re)
  re = tostring(re or '')
  if re == 'Draw' or re == '0' then return Texts.T('result.draw') end
  if re == 'Void' then return Texts.T('result.void') end
  local who, how = re:match('^([BW])%+(.*)$')
  if who == nil then return re end
  local side = Texts.T(who == 'B' and 'result.black' or 'result.white')
  if how == 'R' or how == 'Resign' then return Texts.T('result.resign', side) end
  if how == 'T' or how == 'Time' then return Texts.T('result.time', side) end
  if how == 'F' or how == 'Forfeit' then return Texts.T('result.forfeit', side) end
  if how == '' then return Texts.T('result.win', side) end
  local margin = tonumber(how)
  if margin == nil then return re end
  return Texts.T('result.margin', side, Texts.Number(margin))
end

-- A message of the host's own (an engine or a record file failing) in the current language: the host
-- writes them in Chinese; Texts/host.lua knows their words. One it does not know is given as it is.
function Texts.Host(text)
  text = tostring(text or '')
  if Texts.Language() == 'zh' then return text end
  for _, rule in ipairs(Texts.host) do
    local found = { text:match(rule[1]) }
    if found[1] ~= nil then return Texts.T(rule[2], unpack(found)) end
  end
  return text
end

-- Texts in templates: a Text whose content is '#key' (for example '#settings.title') gets the key's
-- text when the panel is built, and again after every change of language. Bound texts are kept with
-- the text they were last given, so one a panel has since changed is left alone; texts of destroyed
-- panels are dropped as panels are built.
local bound = Texts.bound or {}
Texts.bound = bound

local function alive(c)
  return c ~= nil and not c.IsDestroyed
end

-- Sets text (a Text component) to T(key, ...) and keeps it in the language from now on.
function Texts.Bind(text, key, ...)
  if text == nil then return end
  local entry = { key = key, args = { ... }, n = select('#', ...) }
  entry.shown = Texts.T(key, ...)
  if text.Content ~= entry.shown then text.Content = entry.shown end
  bound[text] = entry
  return entry.shown
end

local function prune()
  for text in pairs(bound) do
    if not alive(text) then bound[text] = nil end
  end
end

-- Every Text under obj whose content is '#key' is bound to the key.
function Texts.ApplyTemplate(obj)
  if obj == nil then return end
  prune()
  local function walk(t)
    local text = t.SceneObject:GetComponent('Text')
    if text ~= nil then
      local key = tostring(text.Content or ''):match('^#([%w_]+%.[%w_.]+)$')
      if key ~= nil then Texts.Bind(text, key) end
    end
    for i = 0, t.ChildCount - 1 do walk(t:GetChild(i)) end
  end
  walk(obj.Transform)
end

-- A copy made of a template's part (Ui.Clone of a row prototype) keeps its texts' keys: every text of
-- copy whose counterpart in proto is bound is bound the same way.
function Texts.BindLike(copy, proto)
  if copy == nil or proto == nil or next(bound) == nil then return end
  local function walk(a, b)
    local ta, tb = a.SceneObject:GetComponent('Text'), b.SceneObject:GetComponent('Text')
    local e = tb and bound[tb]
    if ta ~= nil and e ~= nil and tb.Content == e.shown then Texts.Bind(ta, e.key, unpack(e.args, 1, e.n)) end
    for i = 0, math.min(a.ChildCount, b.ChildCount) - 1 do walk(a:GetChild(i), b:GetChild(i)) end
  end
  walk(copy.Transform, proto.Transform)
end

-- After a change of language: bound texts still showing what they were given show the new text.
function Texts.Rebind()
  for text, entry in pairs(bound) do
    if not alive(text) or text.Content ~= entry.shown then
      bound[text] = nil
    else
      entry.shown = Texts.T(entry.key, unpack(entry.args, 1, entry.n))
      text.Content = entry.shown
    end
  end
end

-- Rebinding runs first, before the panels' own listeners fill their changing texts.
if not Texts.rebinding then
  Texts.rebinding = true
  table.insert(listeners, 1, function() Texts.Rebind() end)
end

return Texts
