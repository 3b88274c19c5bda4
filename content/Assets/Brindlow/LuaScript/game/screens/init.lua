-- The game's screens beside the board, and the services they use. require("game.screens.init") registers
-- every screen with Screens; App builds them on its canvas with Screens.build and opens "title".
local Screens = require "game.Screens"
local Ads = require "game.services.Ads"
local Settings = require "game.services.Settings"
local Store = require "game.services.Store"
local Ui = require "game.screens.Ui"
local Events = require "game.Events"
local Leaderboard = require "game.services.Leaderboard"

Screens.register("title", require "game.screens.Title")
Screens.register("menu", require "game.screens.Menu")
Screens.register("settings", require "game.screens.Settings")
Screens.register("leaderboard", require "game.screens.Leaderboard")
Screens.register("wheel", require "game.screens.Wheel")
Screens.register("themes", require "game.screens.Themes")
-- The bar under the board is built like a screen but never opened: it follows the front screen.
Screens.register("gamebar", { build = require("game.screens.GameBar").build })

local M = {}

local function snapshot()
    local ok, App = pcall(require, "game.App")
    if ok and App.snapshot then return App.snapshot() end
    return nil, 0, 0
end

-- A line in the log for each milestone of a game, so a scripted run can be followed.
Events.on("game_over", function(score, best)
    Leaderboard.submit(tonumber(best) or 0)
    print("game: over with " .. tostring(score) .. " points, best " .. tostring(best))
end)
Events.on("theme_changed", function(name) print("game: theme " .. tostring(name)) end)
Events.on("language_changed", function(lang) print("game: language " .. tostring(lang)) end)
M.snapshot = snapshot

-- Starts the services and puts the stored settings in force; App calls it once after building (safe to call again).
local started = false
function M.start()
    if started then return end
    started = true
    print("screens: content " .. tostring(BUNDLE_VERSION) .. "; themes " .. table.concat(require("game.services.Themes").names(), ", "))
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
