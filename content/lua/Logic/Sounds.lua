-- The client's sounds: clips from the sound bundle handed to the sound manager under their names,
-- effects played by name and the background music switched with the player's setting.
Sounds = Sounds or {}

Sounds.Bundle = 'sound.assetpak'
Sounds.Music = 'bgm'
Sounds.Clips = { 'stone', 'capture', 'pass', 'game_start', 'game_end', 'tick', 'tick_last', 'bgm' }

local function manager()
  local get = Vasquill.LuaHelper.GetSoundManager
  return get and get() or nil
end

-- Loads the clips once; the music starts when they are there and the setting allows it.
function Sounds.Init()
  if Sounds.loading then return end
  Sounds.loading = true
  local list = Vasquill.LuaHelper.GetResListManager()
  local res = list and list:GetResManage('ui')
  if res == nil then return end
  res:LoadSound(Sounds.Bundle, Sounds.Clips, function(clips)
    local sm = manager()
    if sm == nil or clips == nil then return end
    for i = 1, #Sounds.Clips do
      local clip = Wire.Item(clips, i)
      if clip ~= nil then sm:Add(Sounds.Clips[i], clip) end
    end
    Sounds.ready = true
    Sounds.UpdateMusic()
  end)
end

function Sounds.Play(name, volume)
  local sm = manager()
  if sm ~= nil and Sounds.ready then sm:PlaySound(name, volume or 1) end
end

function Sounds.UpdateMusic()
  local sm = manager()
  if sm ~= nil and Sounds.ready then sm:PlayBacksound(Sounds.Music, Prefs.Music()) end
end

-- the click sound of buttons registered through the panels' behaviours
function Sounds.Button() Sounds.Play('stone', 0.35) end

return Sounds
