-- The game's sounds through the shell's audio manager: effects by name, and the music loop, each with a
-- switch the player sets in the settings and that lasts (kept in preferences).
-- Sounds come with the "audio" bundle; without it (older content) the game stays silent.
local Sound = {}

local MUSIC = "Audio/music.ogg"
local SOUND_KEY, MUSIC_KEY = "settings.sound", "settings.music"
-- A move that makes a tile this big or bigger sounds (and shows) as a big merge.
Sound.BIG_MERGE = 128

local function manager()
    return MainApplication.audioManager
end

local function exists(path)
    return AssetLoaderUtil.AssetExist(path)
end

function Sound.soundOn() return Preferences.GetInt(SOUND_KEY, 1) == 1 end
function Sound.musicOn() return Preferences.GetInt(MUSIC_KEY, 1) == 1 end

-- Turns the effects on or off, now and for the next runs.
function Sound.setSoundOn(on)
    on = on and true or false
    Preferences.SetInt(SOUND_KEY, on and 1 or 0)
    local m = manager()
    if m ~= nil then m:SetEffectEnable(on) end
end

-- Turns the music on or off, now and for the next runs (off mutes the loop; on lets it be heard again).
function Sound.setMusicOn(on)
    on = on and true or false
    Preferences.SetInt(MUSIC_KEY, on and 1 or 0)
    local m = manager()
    if m ~= nil then m:SetMusicEnable(on) end
end

-- Puts the stored switches in force (at start-up).
function Sound.applySwitches()
    local m = manager()
    if m == nil then return end
    m:SetEffectEnable(Sound.soundOn())
    m:SetMusicEnable(Sound.musicOn())
end

-- Plays an effect ("slide", "merge", "bigmerge", "gameover", "click") once; quick repeats overlap.
function Sound.effect(name)
    if not Sound.soundOn() then return end
    local path = "Audio/" .. name .. ".ogg"
    local m = manager()
    if m == nil or not exists(path) then return end
    m:PlayEffectAudio(path, true, false)
end

-- Starts the music loop (playing it again restarts it); it plays muted while the music is off.
function Sound.music()
    local m = manager()
    if m == nil or not exists(MUSIC) then return end
    m:SetMusicEnable(Sound.musicOn())
    m:PlayMusicAudio(MUSIC)
end

-- The sound of a move: a slide, a merge, or a big merge when it made a big tile.
function Sound.move(points, largest)
    if (largest or 0) >= Sound.BIG_MERGE then Sound.effect("bigmerge")
    elseif points > 0 then Sound.effect("merge")
    else Sound.effect("slide") end
end

return Sound
