-- The bar under the board while the game is in front (its two ends: the mascot stands in the middle): the menu, and undo (a token from the wheel or a
-- rewarded ad). It is not a screen of its own: it follows whichever screen is in front.
local Events = require "game.Events"
local Screens = require "game.Screens"
local Undo = require "game.services.Undo"
local Ui = require "game.screens.Ui"

local GameBar = {}

local ui = {}

local function refresh()
    ui.undoLabel.TextValue = Undo.tokens() > 0 and Ui.format("undo_token", { n = Undo.tokens() }) or Ui.text("undo_ad")
end

function GameBar.build(root)
    local bar = DefaultControls.CreateRect("GameBar", root)
    DefaultControls.Place(bar, Vector2(0.5, 0), Vector2(0, 140), Vector2(1080, 160))
    ui.bar = bar.GameObject
    Ui.button(bar.Transform, "MenuButton", "menu", Vector2(-375, 0), Vector2(300, 130), function() Screens.open("menu") end)
    local _, label = Ui.button(bar.Transform, "UndoButton", nil, Vector2(375, 0), Vector2(300, 130), function()
        Undo.request(function(ok, how)
            print("undo: " .. (ok and "done" or "not done") .. " (" .. tostring(how) .. ")")
            refresh()
        end)
    end)
    ui.undoLabel = label
    ui.bar:SetActive(false)
    refresh()
    Events.on("undo_tokens", refresh)
    Events.on("language_changed", refresh)
    -- Shown only while the board is in front (and the board is a registered screen).
    local watcher = GameObject("GameBarWatcher")
    watcher.Transform:SetParent(root, false)
    watcher:AddComponent(LuaMono).updateCallback = function()
        local front = Screens.current() == "game"
        if ui.bar.ActiveSelf ~= front then
            ui.bar:SetActive(front)
            if front then refresh() end
        end
    end
end

return GameBar
