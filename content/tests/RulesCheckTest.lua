-- The client's check of the server's captures and counted results: lua5.1 content/tests/RulesCheckTest.lua.
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
require('Logic.Wire')
require('Logic.RulesCheck')
local Case, Eq = Check.Case, Check.Eq

-- what the check says and asks, in place of the host's log and the link
local warnings, sent = {}, {}
Vasquill = { Util = { LogWarning = function(text) warnings[#warnings + 1] = text end } }
Client = { Send = function(...) sent[#sent + 1] = { ... } end }

local function fresh()
  warnings, sent = {}, {}
  RulesCheck.Reset()
end

-- two white stones taken by one black move, as the client's board takes them
local function twoTaken()
  local b = GoBoard.FromText({ 'XO.OX', '.XOX.', '.....', '.....', '.....' }, 1)
  local ok, taken = b:Play(1, 2, 0)
  assert(ok)
  return taken
end

Case('captures the server agrees on pass quietly, in any order', function()
  fresh()
  local taken = twoTaken()
  Eq(RulesCheck.Captures(7, { 3, 0, 1, 0 }, taken), true, 'same stones')
  Eq(RulesCheck.Captures(7, nil, taken), true, 'a server that does not say')
  Eq(RulesCheck.Captures(7, {}, {}), true, 'nothing taken')
  Eq({ #warnings, #sent }, { 0, 0 }, 'nothing said or asked')
end)

Case('captures that differ ask for the game again, logged once a game', function()
  fresh()
  local taken = twoTaken()
  for _, theirs in ipairs({ { 1, 0 }, {}, { 1, 0, 3, 0, 2, 1 }, 'not a list' }) do
    Eq(RulesCheck.Captures(7, theirs, taken), false, 'differs: ' .. tostring(theirs))
  end
  Eq(#sent, 4, 'the state asked for each time')
  Eq(sent[1], { 'Watch', 7 }, 'asked for the game')
  Eq(#warnings, 1, 'one line for the game')
  Check.True(warnings[1]:find('[1,0 3,0]', 1, true) and warnings[1]:find('[1,0]', 1, true), 'both sides in the line: ' .. warnings[1])
  RulesCheck.Captures(8, {}, taken)
  Eq(#warnings, 2, 'another game is told again')
end)

Case('a counted result is checked against this board, other endings are not', function()
  fresh()
  local b = GoBoard.FromText({ '..XO.', '..XO.', '..XO.', '..XO.', '..XO.' }, 1)
  Eq(RulesCheck.Result(3, b, 2.5, {}, 'B+2.5', 'score'), true, 'the same count')
  Eq(RulesCheck.Result(3, b, 2.5, {}, 'W+R', 'resign'), true, 'a resignation')
  Eq(RulesCheck.Result(3, b, 2.5, { { 2, 0 }, { 2, 1 }, { 2, 2 }, { 2, 3 }, { 2, 4 } }, 'W+27.5', 'score'), true, 'dead stones counted')
  Eq(#sent, 0, 'nothing asked')
  Eq(RulesCheck.Result(3, b, 2.5, {}, 'W+0.5', 'score'), false, 'another count')
  Eq(sent, { { 'Watch', 3 } }, 'the state asked for')
  Check.True(warnings[1]:find('W+0.5', 1, true) and warnings[1]:find('B+2.5', 1, true), warnings[1])
end)

Check.Run()
