-- The player's choices, kept in the engine's settings store so they last across launches. Music and
-- effects use the keys the sound manager reads.
Prefs = Prefs or {}

local Settings = Brenmark.Settings

Prefs.MusicKey = 'Korvane_BackSound'
Prefs.EffectsKey = 'Korvane_SoundEffect'
Prefs.CoordsKey = 'Korvane_Coords'
Prefs.NumbersKey = 'Korvane_MoveNumbers'

local function flag(key) return Settings.GetInt(key, 1) == 1 end
local function setFlag(key, on) Settings.SetInt(key, on and 1 or 0) end

function Prefs.Music() return flag(Prefs.MusicKey) end
function Prefs.Effects() return flag(Prefs.EffectsKey) end
function Prefs.Coords() return flag(Prefs.CoordsKey) end
function Prefs.Numbers() return Settings.GetInt(Prefs.NumbersKey, 0) == 1 end

function Prefs.SetMusic(on) setFlag(Prefs.MusicKey, on) end
function Prefs.SetEffects(on) setFlag(Prefs.EffectsKey, on) end
function Prefs.SetCoords(on) setFlag(Prefs.CoordsKey, on) end
function Prefs.SetNumbers(on) setFlag(Prefs.NumbersKey, on) end

return Prefs
