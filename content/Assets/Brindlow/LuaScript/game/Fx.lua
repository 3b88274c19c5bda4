-- Screen effects of the game through the shell's camera effects: a shock wave on a big merge and the picture
-- greying out at game over. The game canvas is drawn by the main camera so that its effects reach it.
local Events = require "game.Events"

local Fx = {}

local waving = false
local grey = false

local function try(what, fn)
    local ok, err = pcall(fn)
    if not ok then print("effects: " .. what .. " failed: " .. tostring(err)) end
    return ok
end

local function bigMerge()
    if waving then return end
    waving = try("shock wave", function()
        EffectExtension.AddBombWaveEffect(Vector3(0, 0, 0), 1.5, 0.15, 1.5, 2.5, function() waving = false end)
    end)
end

local function gameOver()
    if grey then return end
    grey = try("grey-out", function() EffectExtension.AddGrayEffect() end)
end

local function clear()
    if not grey then return end
    grey = false
    try("grey-out end", function() LuaHelper.RemoveGrayEffect() end)
end

function Fx.init(canvas)
    try("camera", function() LuaHelper.DrawCanvasWithCamera(canvas) end)
    Events.on("big_merge", bigMerge)
    Events.on("game_over", gameOver)
    Events.on("new_game", clear)
end

-- Ends the grey-out (a game taken back from its end, or a fresh one).
Fx.clear = clear

function Fx.state()
    return waving, grey
end

return Fx
