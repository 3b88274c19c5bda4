-- The menu over the board: play on, a new game, the leaderboard, the wheel, themes, settings, support
-- and sharing (these two only when the build has their bridges).
local Screens = require "game.Screens"
local Social = require "game.services.Social"
local Ui = require "game.screens.Ui"

local Menu = {}

local ui = {}

local function app()
    local ok, App = pcall(require, "game.App")
    if ok then return App end
    return nil
end

local function back()
    Screens.close()
    if Screens.current() == nil and Screens.get("game") then Screens.open("game") end
end

-- Buttons from the top; y of row i in canvas units.
local function rowY(i) return 480 - (i - 1) * 165 end

function Menu.build(root)
    local panel = Ui.panel(root, "MenuScreen")
    ui.panel = panel
    local p = panel.Transform
    Ui.label(p, "menu_title", 130, Ui.colors.dark, Vector2(0, 720), Vector2(1000, 200))
    ui.bestLabel = Ui.label(p, nil, 48, Ui.colors.dark, Vector2(0, 610), Vector2(1000, 80))
    Ui.button(p, "Play", "play", Vector2(0, rowY(1)), nil, back)
    Ui.button(p, "NewGame", "menu_new_game", Vector2(0, rowY(2)), nil, function()
        local App = app()
        back()
        if App and App.newGame then App.newGame() end
    end)
    Ui.button(p, "Leaderboard", "leaderboard", Vector2(0, rowY(3)), nil, function() Screens.open("leaderboard") end)
    Ui.button(p, "Wheel", "wheel", Vector2(0, rowY(4)), nil, function() Screens.open("wheel") end)
    Ui.button(p, "Themes", "themes", Vector2(0, rowY(5)), nil, function() Screens.open("themes") end)
    Ui.button(p, "Settings", "settings", Vector2(0, rowY(6)), nil, function() Screens.open("settings") end)
    ui.support = Ui.button(p, "Support", "support", Vector2(-165, rowY(7)), Vector2(300, 130), function() Social.openSupport() end)
    ui.share = Ui.button(p, "Share", "share", Vector2(165, rowY(7)), Vector2(300, 130), function()
        Social.share(Ui.text("share_link"))
    end)
end

function Menu.show()
    ui.panel.GameObject:SetActive(true)
    ui.support.GameObject:SetActive(Social.canSupport())
    ui.share.GameObject:SetActive(Social.canShare())
    local App = app()
    if App and App.snapshot then
        local _, _, best = App.snapshot()
        ui.bestLabel.TextValue = Ui.text("best") .. " " .. tostring(best or 0)
    end
end

function Menu.resume() Menu.show() end

function Menu.hide() ui.panel.GameObject:SetActive(false) end

function Menu.update(dt)
    if Input.GetKeyDown(KeyCode.Escape) then back() end
end

return Menu
