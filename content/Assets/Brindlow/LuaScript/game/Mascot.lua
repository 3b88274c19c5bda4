-- The mascot beside the board, a skeleton from the "skeleton" bundle: it idles, cheers on a big merge and
-- is sad when the game is over. Without the bundle (older content) there is no mascot and nothing else changes.
local Events = require "game.Events"

local Mascot = {}

local ASSET = "Skeletons/mascot.skeleton"
local SCALE = 2.2

local go
local mood = "idle"

-- Plays an animation; a one-off one goes back to idling when it ends.
local function play(name, loop)
    if go == nil then return end
    mood = name
    GameUtil.PlaySinewAnimation(go, name, loop, function(done)
        if done and not loop and mood == name and name ~= "sad" then
            mood = "idle"
            GameUtil.PlaySinewAnimation(go, "idle", true, nil, false)
        end
    end, false)
end

local function onBigMerge() play("happy", false) end
local function onGameOver() play("sad", false) end
local function onNewGame() play("idle", true) end

-- Makes the mascot under parent at position (from the bottom centre), once its skeleton has loaded.
function Mascot.build(parent, position)
    if not AssetLoaderUtil.AssetExist(ASSET) then return end
    local rect = DefaultControls.CreateRect("Mascot", parent)
    DefaultControls.Place(rect, Vector2(0.5, 0), position, Vector2(320, 320))
    local names = StringList()
    names:Add(ASSET)
    AssetLoaderUtil.LoadAssets(names, function()
        if not AssetLoaderUtil.HasAsset(ASSET) then return end
        if LuaHelper.AddSkeletonGraphic(rect.GameObject, AssetLoaderUtil.GetAsset(ASSET), SCALE, "idle") then
            go = rect.GameObject
            play(mood, mood == "idle")
        end
    end, nil, nil)
    Events.on("big_merge", onBigMerge)
    Events.on("game_over", onGameOver)
    Events.on("new_game", onNewGame)
end

-- What the mascot does now ("idle", "happy" or "sad"), and whether it is shown.
function Mascot.mood()
    return mood, go ~= nil
end

return Mascot
