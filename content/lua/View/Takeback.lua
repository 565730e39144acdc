-- Takebacks in the game on screen (GamePanel's game): against the computer the undo is granted at once;
-- between people the player asks, the other player answers in a dialog (one open request a game), and
-- watchers are told. The board itself is set back by the game's state that follows a takeback.
Takeback = Takeback or {}

local T = function(...) return GamePanel.T(...) end   -- kept, so a notice follows the language

local function sideWords(colour) return T(colour == 1 and 'game.side.1' or 'game.side.2') end

-- The player's undo (against the computer) or request (between people).
function Takeback.Ask()
  local g = GamePanel.game
  if g.mine == 0 or (g.state ~= 'playing' and g.state ~= 'scoring') then return end
  if g.takeback ~= nil then GamePanel.Warn(T('game.takebackPending')) return end
  if Client.Send('TakeBack', g.id) and not g.computer then GamePanel.Notice(T('game.takebackWait')) end
end

-- An open request of colour (0: none): the other player is asked, the asker waits, watchers are told.
function Takeback.Show(colour)
  local g = GamePanel.game
  if colour ~= 1 and colour ~= 2 then return end
  g.takeback = colour
  if colour == g.mine then
    GamePanel.Notice(T('game.takebackWait'))
  elseif g.mine ~= 0 then
    local id = g.id
    local opts
    opts = {
      title = T('game.takebackTitle'), message = T('game.takebackAsk', colour == 1 and g.black or g.white, sideWords(colour)),
      ok = T('game.takebackYes'), cancel = T('game.takebackNo'),
      -- answered once, and only while this very request is open
      answer = function(ok)
        local game = GamePanel.Shows(id) and GamePanel.game
        if not game or game.takeback ~= colour or game.takebackDialog ~= opts then return end
        game.takebackDialog = nil
        Client.Send('AnswerTakeBack', id, ok and 1 or 0)
      end,
    }
    g.takebackDialog = opts
    DialogPanel.Ask(opts)
  else
    GamePanel.Notice(T('game.takebackAsked', sideWords(colour)))
  end
end

-- The question about a request that is over (answered, lapsed, the game ended) goes away unanswered.
function Takeback.CloseQuestion()
  local g = GamePanel.game
  local opts = g and g.takebackDialog
  if opts == nil then return end
  g.takebackDialog = nil
  if DialogPanel.IsOpen() and DialogPanel.opts == opts then DialogPanel.Answer(false) end
end

function Takeback.OnRequest(id, colour)
  Takeback.Show(Wire.Int(colour, 0))
end

-- Done: the game's state follows at once (OnGameState) and sets the board back.
function Takeback.OnDone(id, colour, moves)
  local g = GamePanel.game
  colour = Wire.Int(colour, 0)
  g.takeback = nil
  Takeback.CloseQuestion()
  g.sent = false
  Sounds.Play('stone')
  local who = colour == g.mine and T('game.you') or sideWords(colour)
  local taken = math.max(0, g.board:MoveCount() - Wire.Int(moves, 0))
  GamePanel.Notice(T(Texts.PluralKey('game.takenBack', taken), who, taken), 'info', 2 * Ui.NoticeSeconds)
end

function Takeback.OnDeclined(id, colour, reason)
  local g = GamePanel.game
  colour, reason = Wire.Int(colour, 0), Wire.Text(reason, '')
  g.takeback = nil
  Takeback.CloseQuestion()
  if reason == 'moved' then
    GamePanel.Notice(T('game.takebackLapsed'), 'info', Ui.NoticeSeconds)
  elseif colour == g.mine then
    GamePanel.Warn(T('game.takebackDeclined'))
  elseif g.mine ~= 0 then
    -- the one who declined: its own words, not the watchers'
    GamePanel.Notice(T('game.takebackYouDeclined'), 'info', Ui.NoticeSeconds)
  else
    GamePanel.Notice(T('game.takebackRefused', sideWords(colour)), 'info', Ui.NoticeSeconds)
  end
end

return Takeback
