-- The theme shop: the free theme and those sold in the store; a bought theme is the player's for good.
local Screens = require "game.Screens"
local Settings = require "game.services.Settings"
local Store = require "game.services.Store"
local Themes = require "game.services.Themes"
local Ui = require "game.screens.Ui"

local ThemesScreen = {}

local ui = { rows = {} }

local function refresh()
    for _, row in ipairs(ui.rows) do
        local t = row.theme
        local state
        if Settings.theme() == t.name then state = Ui.text("theme_in_use")
        elseif Store.owns(t.name) then state = Ui.text("theme_owned")
        else
            local price = Store.price(t.name)
            state = price ~= "" and price or Ui.text("theme_unavailable")
        end
        row.state.TextValue = state
        row.swatch.Color = t.colors.board
    end
end

local function choose(t)
    if Store.owns(t.name) then
        Settings.setTheme(t.name, t.colors)
        refresh()
        return
    end
    ui.status.TextValue = Ui.text("buying")
    Store.buy(t.name, function(ok, detail)
        if ok then
            Settings.setTheme(t.name, t.colors)
            ui.status.TextValue = Ui.text("theme_bought")
        else
            ui.status.TextValue = Ui.text("purchase_failed") .. " (" .. tostring(detail) .. ")"
        end
        refresh()
    end)
end

function ThemesScreen.build(root)
    local panel = Ui.panel(root, "ThemesScreen")
    ui.panel = panel
    local p = panel.Transform
    Ui.label(p, "themes", 110, Ui.colors.dark, Vector2(0, 720), Vector2(1000, 180))
    for i, t in ipairs(Themes.list) do
        local y = 420 - (i - 1) * 200
        local plate = Ui.button(p, "Theme_" .. t.name, "theme_" .. t.name, Vector2(-80, y), Vector2(700, 160), function() choose(t) end)
        local swatch = DefaultControls.CreateImage("Swatch", plate.Transform, t.colors.board, nil)
        DefaultControls.Place(swatch:GetComponent(RectTransform), Vector2(0, 0.5), Vector2(-60, 0), Vector2(90, 90))
        local state = Ui.label(p, nil, 44, Ui.colors.dark, Vector2(400, y), Vector2(260, 120))
        ui.rows[#ui.rows + 1] = { theme = t, state = state, swatch = swatch }
    end
    ui.status = Ui.label(p, nil, 46, Ui.colors.dark, Vector2(0, -420), Vector2(1000, 90))
    Ui.button(p, "Back", "back", Vector2(0, -720), Vector2(500, 130), function() Screens.close() end)
end

function ThemesScreen.show()
    ui.panel.GameObject:SetActive(true)
    ui.status.TextValue = ""
    refresh()
end

function ThemesScreen.hide() ui.panel.GameObject:SetActive(false) end

function ThemesScreen.update(dt)
    if Input.GetKeyDown(KeyCode.Escape) then Screens.close() end
end

return ThemesScreen
