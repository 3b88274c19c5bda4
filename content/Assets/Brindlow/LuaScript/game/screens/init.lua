-- The game's screens beside the board, and the services they use. require("game.screens.init") registers
-- every screen with Screens; App builds them on its canvas with Screens.build and opens "title".
local Screens = require "game.Screens"
local Ads = require "game.services.Ads"
local Settings = require "game.services.Settings"
local Store = require "game.services.Store"
local Ui = require "game.screens.Ui"

Screens.register("title", require "game.screens.Title")
Screens.register("menu", require "game.screens.Menu")
Screens.register("settings", require "game.screens.Settings")
Screens.register("leaderboard", require "game.screens.Leaderboard")
Screens.register("wheel", require "game.screens.Wheel")
Screens.register("themes", require "game.screens.Themes")
-- The bar under the board is built like a screen but never opened: it follows the front screen.
Screens.register("gamebar", { build = require("game.screens.GameBar").build })

local M = {}

-- Starts the services and puts the stored settings in force; App calls it once after building (safe to call again).
local started = false
function M.start()
    if started then return end
    started = true
    Ui.loadSkin()
    Settings.apply()
    Store.start()
    Ads.start()
    local theme = require("game.services.Themes").get(Settings.theme())
    if theme and theme.name ~= "classic" and Store.owns(theme.name) then Settings.setTheme(theme.name, theme.colors) end
end

-- Built last, so the services start once every screen stands (the skin then reaches all their buttons).
Screens.register("services", { build = function() M.start() end })

return M
