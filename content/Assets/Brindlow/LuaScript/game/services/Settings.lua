-- The player's settings, kept in preferences: sound, music, theme; the language lives in the shell's
-- language file. Applying a setting tells the parts that use it (Sound, Palette, texts).
local Events = require "game.Events"

local Settings = {}

local SOUND, MUSIC, THEME = "settings.sound", "settings.music", "settings.theme"
Settings.LANGUAGES = { "en", "zh" }

local function optional(moduleName)
    local ok, m = pcall(require, moduleName)
    if ok then return m end
    return nil
end

-- Sound keeps the switches when it can (the same keys); these read them without it.
function Settings.soundOn()
    local Sound = optional("game.Sound")
    if Sound and Sound.soundOn then return Sound.soundOn() end
    return Preferences.GetInt(SOUND, 1) == 1
end

function Settings.musicOn()
    local Sound = optional("game.Sound")
    if Sound and Sound.musicOn then return Sound.musicOn() end
    return Preferences.GetInt(MUSIC, 1) == 1
end
function Settings.theme() return Preferences.GetString(THEME, "classic") end
function Settings.language() return GameHelper.GetLang() end

local function applySound()
    local Sound = optional("game.Sound")
    if Sound and Sound.setSoundOn then Sound.setSoundOn(Settings.soundOn())
    elseif MainApplication.audioManager then MainApplication.audioManager:SetEffectEnable(Settings.soundOn()) end
end

local function applyMusic()
    local Sound = optional("game.Sound")
    if Sound and Sound.setMusicOn then Sound.setMusicOn(Settings.musicOn())
    elseif MainApplication.audioManager then MainApplication.audioManager:SetMusicEnable(Settings.musicOn()) end
end

function Settings.setSound(on)
    Preferences.SetInt(SOUND, on and 1 or 0)
    applySound()
end

function Settings.setMusic(on)
    Preferences.SetInt(MUSIC, on and 1 or 0)
    applyMusic()
end

-- Takes a theme (already owned: the store checks that) and colours the game with it.
function Settings.setTheme(name, definition)
    Preferences.SetString(THEME, name)
    local Palette = optional("game.Palette")
    if Palette and Palette.use then
        Palette.use(name, definition)
    else
        Events.emit("theme_changed", name)
    end
end

-- Switches the texts to another language and tells every screen.
function Settings.setLanguage(code)
    if code == Settings.language() then return true end
    if not GameHelper.SetLang(code) then return false end
    local Texts = require "game.Texts"
    if Texts.reload then
        Texts.reload()
    else
        Localization.Instance:ReloadWithLang()
        Localization.Instance:LoadFile("game.txt")
        Localization.Instance:LoadFile("screens.txt")
    end
    Events.emit("language_changed", code)
    return true
end

-- Puts the stored sound and music switches in force (at start-up).
function Settings.apply()
    applySound()
    applyMusic()
end

return Settings
