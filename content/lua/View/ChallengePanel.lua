-- Direct challenges: the one the player sent (waiting for the answer, withdrawn, refused or declined in
-- words) and the ones received (accept or decline, one dialog at a time, the oldest first).
ChallengePanel = ChallengePanel or {}

local T = function(...) return Texts.T(...) end

ChallengePanel.Seconds = 60      -- how long the server keeps a challenge open
ChallengePanel.MaxReceived = 20  -- received challenges kept at once (the server allows 10)

ChallengePanel.received = ChallengePanel.received or {}

function ChallengePanel.IsOpen() return ChallengePanel.obj ~= nil and not ChallengePanel.obj.IsDestroyed end

-- What the dialog shows: the oldest received challenge, else the one sent.
local function current()
  return ChallengePanel.received[1] or ChallengePanel.sent
end

local function show()
  if current() == nil then ChallengePanel.Close() return end
  if ChallengePanel.IsOpen() then ChallengePanel.Fill() return end
  if ChallengePanel.opening then return end
  ChallengePanel.opening = true
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Challenge', ChallengePanel.Build)
end

function ChallengePanel.Close()
  ChallengePanel.opening = false
  if ChallengePanel.IsOpen() then Ui.Destroy(ChallengePanel.obj) end
  ChallengePanel.obj = nil
end

-- Everything forgotten (signed out).
function ChallengePanel.Reset()
  ChallengePanel.sent, ChallengePanel.received = nil, {}
  ChallengePanel.Close()
end

function ChallengePanel.Awake() end
function ChallengePanel.Start() end

function ChallengePanel.Build(obj)
  ChallengePanel.opening = false
  ChallengePanel.obj = nil
  Ui.OnClick(obj, 'Box/OkBtn', function() ChallengePanel.Answer(true) end)
  Ui.OnClick(obj, 'Box/CancelBtn', function() ChallengePanel.Answer(false) end)
  ChallengePanel.obj = obj
  ChallengePanel.Fill()
end

-- ---- the game's settings in words ---------------------------------------------------------------

-- settings: { size, komi, handicap, main, byo, periods, colour, clock, increment, cap, stones, rated,
-- placement } as CreateGame takes them; colour is the challenger's. mine: whether the player is the
-- challenger (the colour is then said as the player's own, else as the other).
function ChallengePanel.Terms(s, mine)
  local parts = { T('lobby.size', s[1] or 19) }
  local komi = tonumber(s[2]) or 0
  parts[#parts + 1] = komi == 0 and T('lobby.noKomi')
    or T('lobby.komi', komi == math.floor(komi) and string.format('%d', komi) or string.format('%.1f', komi))
  local handicap = tonumber(s[3]) or 0
  if handicap > 0 then parts[#parts + 1] = T(s[13] == 'free' and 'lobby.handicapFree' or 'lobby.handicap', handicap) end
  local colour = tonumber(s[7]) or 0
  if colour ~= 0 and not mine then colour = 3 - colour end
  parts[#parts + 1] = T(colour == 1 and 'challenge.black' or colour == 2 and 'challenge.white' or 'challenge.random')
  local line = table.concat(parts, ' · ')
  local clock = LobbyPanel.ClockWords(s[4], s[5], s[6], s[8], s[9], s[10], s[11]) or T('lobby.clock.none')
  return line .. '\n' .. clock .. ' · ' .. T(s[12] == 1 and 'challenge.rated' or 'challenge.free')
end

-- ---- sending ------------------------------------------------------------------------------------

-- Asks for the game settings (the new-game box in its challenge form), then sends the challenge.
function ChallengePanel.Ask(name, rank)
  if type(name) ~= 'string' or name == '' then return end
  if name == Client.user then LobbyPanel.Hint(T('challenge.self')) return end
  if ChallengePanel.sent ~= nil then show() return end
  NewGamePanel.Show({
    mode = 'challenge', title = T('challenge.settingsTitle', name),
    onOk = function(settings) ChallengePanel.Send(name, rank, { NewGamePanel.CreateArgs(settings, true) }) end,
  })
end

-- CreateGame's values, all 13 (the first 7 alone are given the rest as a game of older servers has
-- them: the clock its main time, byo-yomi and periods say, free, fixed placement).
function ChallengePanel.Settings(v)
  local s = {}
  for i = 1, 13 do s[i] = v[i] end
  if s[8] == nil then
    s[8] = LobbyPanel.ClockOf(s[4], s[5], s[6], nil)
    s[9], s[10], s[11], s[12], s[13] = 0, 0, 0, 0, 'fixed'
  end
  return s
end

function ChallengePanel.Send(name, rank, settings)
  local s = ChallengePanel.Settings(settings)
  ChallengePanel.sent = { name = name, rank = rank, settings = s, state = 'sending' }
  Client.Send('Challenge', name, unpack(s, 1, 13))
  show()
end

function ChallengePanel.OnSent(id, name)
  local c = ChallengePanel.sent
  if c == nil or c.state ~= 'sending' then
    -- withdrawn before the server said it was sent
    Client.Send('WithdrawChallenge', id)
    return
  end
  c.id, c.state, c.until_ = id, 'waiting', Time.time + ChallengePanel.Seconds
  show()
end

local declined = { declined = 'challenge.declined', left = 'challenge.left', busy = 'challenge.busy', ['no answer'] = 'challenge.noAnswer' }

function ChallengePanel.OnDeclined(id, name, reason)
  local c = ChallengePanel.sent
  if c == nil or c.id ~= id then return end
  c.state = 'over'
  c.words = declined[reason] and T(declined[reason], name) or T('challenge.over', name, reason)
  show()
end

-- The server's refusals of a challenge (names filled in) in the player's words.
local refusals = {
  { '^no player named (.+) is online$', 'challenge.offline' },
  { '^you cannot challenge yourself$', 'challenge.self' },
  { '^the computer is played with PlayComputer$', 'challenge.computer' },
  { '^(.+) is playing a game; challenge them when it is over$', 'challenge.playing' },
  { '^rated games are for players with an account; guests play free games$', 'challenge.guests' },
  { '^you have a challenge open: withdraw it first$', 'challenge.oneOpen' },
  { '^(.+) has too many challenges open: try again later$', 'challenge.tooMany' },
  { '^(.+) declined your challenge: wait a minute before asking again$', 'challenge.wait' },
}

function ChallengePanel.RefusalWords(reason)
  for _, r in ipairs(refusals) do
    local m = reason:match(r[1])
    if m ~= nil then return T(r[2], m) end
  end
  return reason
end

-- OnError for the challenge calls; false when it is not about a challenge on screen.
function ChallengePanel.OnRefused(call, reason)
  if call == 'Challenge' then
    local c = ChallengePanel.sent
    if c == nil or c.state ~= 'sending' then return false end
    c.state, c.words = 'over', ChallengePanel.RefusalWords(reason)
    show()
    return true
  end
  if call == 'AnswerChallenge' then
    -- the challenge went away while the answer was on its way
    local c = ChallengePanel.received[1]
    if c ~= nil and c.answered then table.remove(ChallengePanel.received, 1) end
    show()
    LobbyPanel.Warn(T('challenge.gone'))
    return true
  end
  return call == 'WithdrawChallenge'
end

-- ---- receiving ----------------------------------------------------------------------------------

function ChallengePanel.OnChallenge(id, from, rank, ...)
  local list = ChallengePanel.received
  for _, c in ipairs(list) do
    if c.id == id then return end
  end
  if #list >= ChallengePanel.MaxReceived then
    Client.Send('AnswerChallenge', id, 0)
    return
  end
  list[#list + 1] = { id = id, name = from, rank = rank, settings = { ... }, until_ = Time.time + ChallengePanel.Seconds }
  Sounds.Play('game_start')
  show()
end

function ChallengePanel.OnWithdrawn(id, from)
  for i, c in ipairs(ChallengePanel.received) do
    if c.id == id then
      table.remove(ChallengePanel.received, i)
      LobbyPanel.Hint(T('challenge.withdrawn', from))
      show()
      return
    end
  end
end

-- ---- the dialog ---------------------------------------------------------------------------------

local function secondsLeft(c)
  return math.max(0, math.ceil((c.until_ or Time.time) - Time.time))
end

function ChallengePanel.Fill()
  if not ChallengePanel.IsOpen() then return end
  local c, obj = current(), ChallengePanel.obj
  if c == nil then return end
  local incoming = c ~= ChallengePanel.sent
  local status, ok, cancel
  if incoming then
    status = c.answered and T('challenge.starting') or Texts.Plural('challenge.answerWithin', secondsLeft(c), secondsLeft(c))
    ok, cancel = T('challenge.accept'), T('challenge.decline')
  elseif c.state == 'over' then
    status, ok = c.words, T('challenge.understood')
  else
    status = c.state == 'sending' and T('challenge.sending') or T('challenge.waiting', c.name, secondsLeft(c))
    cancel = T('challenge.withdraw')
  end
  local title = incoming and 'challenge.receivedTitle' or (c.state == 'over' and 'challenge.overTitle' or 'challenge.sentTitle')
  Ui.SetText(Ui.Text(obj, 'Box/Title'), T(title))
  Ui.SetText(Ui.Text(obj, 'Box/Who'), T(incoming and 'challenge.from' or 'challenge.to', Ranks.Named(c.name, c.rank)))
  Ui.SetText(Ui.Text(obj, 'Box/Terms'), ChallengePanel.Terms(c.settings, not incoming))
  Ui.SetText(Ui.Text(obj, 'Box/Status'), status)
  local okBtn, cancelBtn = Ui.Find(obj, 'Box/OkBtn'), Ui.Find(obj, 'Box/CancelBtn')
  Ui.Show(okBtn, ok ~= nil)
  Ui.Show(cancelBtn, cancel ~= nil)
  if ok then Ui.SetButton(obj, 'Box/OkBtn', ok, not c.answered) end
  if cancel then Ui.SetButton(obj, 'Box/CancelBtn', cancel, not c.answered) end
  -- one button stands in the middle
  okBtn.Transform.AnchoredPosition = Brenmark.Vector2.New(cancel and -180 or 0, 80)
  cancelBtn.Transform.AnchoredPosition = Brenmark.Vector2.New(ok and 180 or 0, 80)
end

-- A button of the dialog (Enter is the first, Esc the second).
function ChallengePanel.Answer(ok)
  local c = current()
  if c == nil then ChallengePanel.Close() return end
  if c ~= ChallengePanel.sent then
    if c.answered then return end
    if ok then
      -- the game starts for both, or the server says why not
      c.answered = true
      Client.Send('AnswerChallenge', c.id, 1)
    else
      Client.Send('AnswerChallenge', c.id, 0)
      table.remove(ChallengePanel.received, 1)
    end
  elseif c.state == 'over' then
    ChallengePanel.sent = nil
  elseif not ok then
    if c.id ~= nil then Client.Send('WithdrawChallenge', c.id) end
    ChallengePanel.sent = nil
    LobbyPanel.Hint(T('challenge.withdrew', c.name))
  else
    return
  end
  show()
end

function ChallengePanel.Keys(down)
  local K = Brenmark.KeyCode
  if down(K.Return) or down(K.KeypadEnter) then
    local c = current()
    -- Enter never withdraws: a challenge sent has no first button while it waits
    if c ~= nil and (c ~= ChallengePanel.sent or c.state == 'over') then ChallengePanel.Answer(true) end
  end
  if down(K.Escape) then ChallengePanel.Answer(false) end
end

-- Per frame: the seconds left, and challenges past their time let go.
function ChallengePanel.Update()
  local list, t = ChallengePanel.received, Time.time
  for i = #list, 1, -1 do
    if not list[i].answered and t > list[i].until_ + 5 then table.remove(list, i) end
  end
  local c = current()
  if c == nil then
    if ChallengePanel.IsOpen() then ChallengePanel.Close() end
    return
  end
  local left = secondsLeft(c)
  if ChallengePanel.IsOpen() and ChallengePanel.shownLeft ~= left then
    ChallengePanel.shownLeft = left
    ChallengePanel.Fill()
  end
end

-- A game began (a challenge accepted, or any other): the server ends the open challenges.
function ChallengePanel.OnGameStart()
  ChallengePanel.sent, ChallengePanel.received = nil, {}
  ChallengePanel.Close()
end

-- The lobby closes for a game or a review: a challenge sent is no longer watched.
function ChallengePanel.CloseSent()
  local c = ChallengePanel.sent
  if c ~= nil and c.state == 'over' then ChallengePanel.sent = nil end
  if ChallengePanel.received[1] == nil then ChallengePanel.Close() end
end

-- The link went down: the server ends every challenge of a connection that left.
function ChallengePanel.OnLinkLost()
  if ChallengePanel.sent == nil and ChallengePanel.received[1] == nil then return end
  ChallengePanel.Reset()
  LobbyPanel.Warn(T('challenge.lost'))
end

-- a challenge comes in on any screen but a game: its seconds count there too
if not ChallengePanel.framed and Frame ~= nil then
  ChallengePanel.framed = true
  Frame.Update:Add(Ui.Guard('ChallengePanel.Update', function() ChallengePanel.Update() end))
end

if not ChallengePanel.listening then
  ChallengePanel.listening = true
  Texts.OnChange(function() if ChallengePanel.IsOpen() then ChallengePanel.Fill() end end)
end

return ChallengePanel
