-- Settings: sound, music, language (English or Chinese) and the theme among those owned; all kept.
local Screens = require "game.Screens"
local Settings = require "game.services.Settings"
local Store = require "game.services.Store"
local Themes = require "game.services.Themes"
local Ui = require "game.screens.Ui"

local SettingsScreen = {}

local ui = {}

local function refresh()
    Ui.rekey(ui.sound, Settings.soundOn() and "sound_on" or "sound_off")
    Ui.rekey(ui.music, Settings.musicOn() and "music_on" or "music_off")
    Ui.rekey(ui.language, "language_" .. Settings.language())
    ui.theme.TextValue = Ui.format("theme_setting", { name = Ui.text("theme_" .. Settings.theme()) })
end

local function nextOwnedTheme()
    local current = Settings.theme()
    local owned, at = {}, 1
    for _, t in ipairs(Themes.list) do
        if Store.owns(t.name) then
            owned[#owned + 1] = t
            if t.name == current then at = #owned end
        end
    end
    return owned[at % #owned + 1]
end

function SettingsScreen.build(root)
    local panel = Ui.panel(root, "SettingsScreen")
    ui.panel = panel
    local p = panel.Transform
    Ui.label(p, "settings", 120, Ui.colors.dark, Vector2(0, 680), Vector2(1000, 200))
    local _, sound = Ui.button(p, "Sound", "sound_on", Vector2(0, 360), Vector2(720, 130), function()
        Settings.setSound(not Settings.soundOn())
        refresh()
    end)
    local _, music = Ui.button(p, "Music", "music_on", Vector2(0, 190), Vector2(720, 130), function()
        Settings.setMusic(not Settings.musicOn())
        refresh()
    end)
    local _, language = Ui.button(p, "Language", "language_en", Vector2(0, 20), Vector2(720, 130), function()
        Settings.setLanguage(Settings.language() == "zh" and "en" or "zh")
        refresh()
    end)
    local _, theme = Ui.button(p, "Theme", nil, Vector2(0, -150), Vector2(720, 130), function()
        local t = nextOwnedTheme()
        if t then Settings.setTheme(t.name, t.colors) end
        refresh()
    end)
    ui.sound, ui.music, ui.language, ui.theme = sound, music, language, theme
    Ui.button(p, "Back", "back", Vector2(0, -520), Vector2(500, 130), function() Screens.close() end)
end

function SettingsScreen.show()
    ui.panel.GameObject:SetActive(true)
    refresh()
end

function SettingsScreen.hide() ui.panel.GameObject:SetActive(false) end

function SettingsScreen.update(dt)
    if Input.GetKeyDown(KeyCode.Escape) then Screens.close() end
end

return SettingsScreen
