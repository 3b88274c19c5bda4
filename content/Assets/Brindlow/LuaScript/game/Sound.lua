-- The game's sounds through the shell's audio manager: effects by name, and the music loop.
-- Sounds come with the "audio" bundle; without it (older content) the game stays silent.
local Sound = {}

local MUSIC = "Audio/music.ogg"

local function manager()
    return MainApplication.audioManager
end

local function exists(path)
    return AssetLoaderUtil.AssetExist(path)
end

-- Plays an effect ("slide", "merge", "bigmerge", "gameover", "click") once; quick repeats overlap.
function Sound.effect(name)
    local path = "Audio/" .. name .. ".ogg"
    local m = manager()
    if m == nil or not exists(path) then return end
    m:PlayEffectAudio(path, true, false)
end

-- Starts the music loop (playing it again restarts it).
function Sound.music()
    local m = manager()
    if m == nil or not exists(MUSIC) then return end
    m:PlayMusicAudio(MUSIC)
end

-- The sound of a move: a slide, a merge, or a big merge when the move scored a lot.
function Sound.move(points)
    if points >= 128 then Sound.effect("bigmerge")
    elseif points > 0 then Sound.effect("merge")
    else Sound.effect("slide") end
end

return Sound
