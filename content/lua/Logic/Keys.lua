-- The keyboard: Enter and Esc answer the open dialog, arrows step through a review, Ctrl+S saves,
-- P passes and Esc leaves a game.
Keys = Keys or {}

local Input, K = Brenmark.Input, Brenmark.KeyCode

local function down(key) return Input.GetKeyDown(key) end
local function ctrl()
  return Input.GetKey(K.LeftControl) or Input.GetKey(K.RightControl)
    or Input.GetKey(K.LeftCommand) or Input.GetKey(K.RightCommand)
end

function Keys.Update()
  if not Input.AnyKeyDown then return end
  if DialogPanel.IsOpen() then
    if down(K.Return) or down(K.KeypadEnter) then DialogPanel.Answer(true) end
    if down(K.Escape) then DialogPanel.Answer(false) end
    return
  end
  if ChallengePanel and ChallengePanel.IsOpen() then ChallengePanel.Keys(down) return end
  if SettingsPanel.IsOpen() then
    if down(K.Escape) or down(K.Return) then SettingsPanel.Close() end
    return
  end
  if NewGamePanel.IsOpen() then
    if down(K.Return) or down(K.KeypadEnter) then NewGamePanel.Confirm() end
    if down(K.Escape) then NewGamePanel.Cancel() end
    return
  end
  if PlayerPanel and PlayerPanel.IsOpen() then
    if down(K.Escape) then PlayerPanel.Close() end
    return
  end
  if ctrl() and down(K.S) then
    if ReviewPanel.IsOpen() then ReviewPanel.Save() elseif GamePanel.IsOpen() then GamePanel.Save() end
    return
  end
  if ctrl() and down(K.O) then Records.Open() return end
  if RecordsPanel and RecordsPanel.IsOpen() then
    if down(K.Escape) then RecordsPanel.Close() end
    return
  end
  if EnginePanel and EnginePanel.IsOpen() then
    if down(K.Escape) then EnginePanel.Close() end
    return
  end
  if GamePanel.IsOpen() and not GamePanel.Typing() then
    -- P passes (asked first, as the button does), Esc asks whether to leave
    if down(K.P) then GamePanel.AskPass() end
    if down(K.Escape) then GamePanel.Leave() end
    return
  end
  if ReviewPanel.IsOpen() then ReviewPanel.Keys(down) end
end

return Keys
