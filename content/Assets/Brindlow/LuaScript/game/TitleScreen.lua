-- The plain title screen: the logo, the best score and "tap to play". The screens module's title (with its
-- intro) replaces it when it is there.
local Events = require "game.Events"
local Gesture = require "game.Gesture"
local Palette = require "game.Palette"
local Save = require "game.Save"
local Screens = require "game.Screens"
local Sound = require "game.Sound"
local Texts = require "game.Texts"

local TitleScreen = {}

local ui

local function rectOf(component) return component:GetComponent(RectTransform) end

local function text(name, parent, key, size, position, sizeDelta)
    local t = DefaultControls.CreateText(name, parent, key and Texts.get(key) or "", size, Palette.darkText, TextAnchor.MiddleCenter)
    DefaultControls.Place(rectOf(t), Vector2(0.5, 0.5), position, sizeDelta)
    if key then ui.texts[#ui.texts + 1] = { t, key } end
    return t
end

local function refresh()
    ui.best.TextValue = Texts.get("best") .. " " .. tostring(Save.best())
    ui.continue.GameObject:SetActive(Save.load() ~= nil)
end

function TitleScreen.build(root)
    ui = { texts = {} }
    local title = DefaultControls.CreateImage("TitleScreen", root, Palette.background, nil)
    DefaultControls.Stretch(rectOf(title), 0, 0, 0, 0)
    text("Logo", title.Transform, "title", 300, Vector2(0, 260), Vector2(1000, 360))
    text("Subtitle", title.Transform, "subtitle", 56, Vector2(0, 30), Vector2(1000, 90))
    local play = DefaultControls.CreateImage("Play", title.Transform, Palette.button, nil)
    DefaultControls.Place(rectOf(play), Vector2(0.5, 0.5), Vector2(0, -200), Vector2(620, 150))
    local label = DefaultControls.CreateText("Text", play.Transform, Texts.get("tap_to_play"), 50, Palette.lightText, TextAnchor.MiddleCenter)
    DefaultControls.Place(rectOf(label), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(600, 140))
    ui.texts[#ui.texts + 1] = { label, "tap_to_play" }
    ui.best = text("Best", title.Transform, nil, 48, Vector2(0, -380), Vector2(900, 80))
    ui.continue = text("Continue", title.Transform, "continue", 44, Vector2(0, -460), Vector2(900, 70))
    ui.root = title
    ui.play = play
    title.GameObject:SetActive(false)
    Events.on("language_changed", function()
        for _, e in ipairs(ui.texts) do e[1].TextValue = Texts.get(e[2]) end
        refresh()
    end)
    Events.on("theme_changed", function()
        title.Color = Palette.background
        play.Color = Palette.button
    end)
end

function TitleScreen.useSprite(sprite)
    ui.play.Sprite = sprite
    ui.play.ImageType = ImageType.Sliced
end

function TitleScreen.show()
    refresh()
    ui.root.GameObject:SetActive(true)
end

function TitleScreen.hide()
    ui.root.GameObject:SetActive(false)
end

function TitleScreen.update(dt)
    if Gesture.confirm(Gesture.pointer()) then
        Sound.effect("click")
        Screens.open("game", nil, true)
    end
end

return TitleScreen
