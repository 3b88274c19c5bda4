-- Undo of the last move, paid with a token from the prize wheel or by watching a rewarded ad.
local Ads = require "game.services.Ads"
local Events = require "game.Events"

local Undo = {}

local TOKENS = "undo.tokens"
local MAX_TOKENS = 99

local function app()
    local ok, App = pcall(require, "game.App")
    if ok then return App end
    return nil
end

function Undo.tokens() return Preferences.GetInt(TOKENS, 0) end

function Undo.addTokens(n)
    local t = math.max(0, math.min(MAX_TOKENS, Undo.tokens() + n))
    Preferences.SetInt(TOKENS, t)
    Events.emit("undo_tokens", t)
end

function Undo.possible()
    local App = app()
    return App ~= nil and App.undo ~= nil and (App.canUndo == nil or App.canUndo())
end

local function undoNow()
    local App = app()
    if App and App.undo then
        App.undo()
        print("undo: the last move is taken back")
        return true
    end
    return false
end

-- Takes the last move back: with a token when there is one, else after a rewarded ad.
-- onDone(ok, how) with how "token", "ad", or the reason it did not happen.
function Undo.request(onDone)
    onDone = onDone or function() end
    if not Undo.possible() then
        onDone(false, "nothing")
        return
    end
    if Undo.tokens() > 0 then
        Undo.addTokens(-1)
        onDone(undoNow(), "token")
        return
    end
    local shown = Ads.showRewarded(function(earned)
        if earned and Undo.possible() then
            onDone(undoNow(), "ad")
        else
            onDone(false, "no_reward")
        end
    end)
    if not shown then onDone(false, "no_ad") end
end

return Undo
