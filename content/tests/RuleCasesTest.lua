-- The shared rule cases (tests/Rules/rule-cases.txt, which the server's rules play too) against the
-- client's rules module: lua5.1 content/tests/RuleCasesTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
local Case, Eq, PointSet = Check.Case, Check.Eq, Check.PointSet

local colours = { B = 1, W = 2 }

local function point(text)
  local col, row = text:match('^(%-?%d+),(%-?%d+)$')
  if not col then error('not a point: ' .. text) end
  return { tonumber(col), tonumber(row) }
end

local function points(words, from, to)
  local out = {}
  for k = from, to or #words do out[#out + 1] = point(words[k]) end
  return out
end

local function words(line)
  local out = {}
  for w in line:gmatch('%S+') do out[#out + 1] = w end
  return out
end

-- The cases as { name, steps }: each step a kind and its words; a board or an expected position
-- carries its rows.
local function readCases(path)
  local file = assert(io.open(path, 'r'))
  local cases, current, rows = {}, nil, nil
  for raw in file:lines() do
    local line = raw:gsub('#.*$', ''):gsub('%s+$', ''):gsub('^%s+', '')
    if rows and line:match('^[%.XO]+$') then
      rows[#rows + 1] = line
    elseif line ~= '' then
      rows = nil
      local w = words(line)
      if w[1] == 'case' then
        current = { name = line:sub(6), steps = {} }
        cases[#cases + 1] = current
      else
        local step = { kind = w[1], words = w }
        if w[1] == 'board' or w[1] == 'expect' then
          step.rows = {}
          rows = step.rows
        end
        current.steps[#current.steps + 1] = step
      end
    end
  end
  file:close()
  return cases
end

local function run(c)
  local board, toMove = nil, 1
  local function ensure()
    if not board then error('no board yet') end
    return board
  end
  for n, step in ipairs(c.steps) do
    local w, at = step.words, 'step ' .. n .. ' (' .. table.concat(step.words, ' ') .. ')'
    local kind = step.kind
    if kind == 'board' then
      board = assert(GoBoard.FromText(step.rows, toMove), 'board rows')
    elseif kind == 'size' then
      board = assert(GoBoard.New(tonumber(w[2])), 'board size')
    elseif kind == 'to' then
      toMove = colours[w[2]]
      if board then board = GoBoard.FromText(board:ToText(), toMove) end
    elseif colours[kind] then
      local b = ensure()
      local colour = colours[kind]
      Eq(b:ToMove(), colour, at .. ': the side to move')
      if w[2] == 'pass' then
        Eq(b:Pass(colour), true, at)
      elseif w[3] == 'refused' then
        local p = point(w[2])
        Eq({ b:Play(colour, p[1], p[2]) }, { false, w[4] }, at)
      else
        local p = point(w[2])
        local ok, taken = b:Play(colour, p[1], p[2])
        Eq(ok, true, at .. ' (' .. tostring(taken) .. ')')
        local expected = w[3] == 'takes' and points(w, 4) or {}
        Eq(PointSet(taken), PointSet(expected), at .. ': stones taken')
      end
    elseif kind == 'ko' then
      local ko = ensure():Ko()
      Eq(ko and (ko[1] .. ',' .. ko[2]) or 'none', w[2], at)
    elseif kind == 'prisoners' then
      local b = ensure()
      Eq({ b:Captures(1), b:Captures(2) }, { tonumber(w[3]), tonumber(w[5]) }, at)
    elseif kind == 'expect' then
      Eq(ensure():ToText(), table.concat(step.rows, '\n'), at)
    elseif kind == 'score' then
      local eq = 0
      for k = 1, #w do if w[k] == '=' then eq = k end end
      local dead = w[3] == 'dead' and points(w, 4, eq - 1) or {}
      local black, white, result = ensure():Score(tonumber(w[2]), dead)
      Eq({ black, white, result }, { tonumber(w[eq + 1]), tonumber(w[eq + 2]), w[eq + 3] }, at)
    elseif kind == 'handicap' then
      local got = GoBoard.HandicapPoints(tonumber(w[2]), tonumber(w[3]))
      if w[4] == 'refused' then
        Eq(got, nil, at)
      else
        Eq(PointSet(got), PointSet(points(w, 5)), at)
      end
    else
      error('unknown step: ' .. kind)
    end
  end
end

local cases = readCases(here .. '/../../tests/Rules/rule-cases.txt')
Check.True(#cases > 0, 'cases read')
for _, c in ipairs(cases) do
  Case(c.name, function() run(c) end)
end

Check.Run()
