-- The mascot beside the board, a skeleton from the "skeleton" bundle: it idles, cheers on a big merge and
-- is sad when the game is over. Without the bundle (older content) there is no mascot and nothing else changes.
local Events = require "game.Events"

local Mascot = {}

local ASSET = "Skeletons/mascot.skeleton"
local SCALE = 2.2

-- After this long without a merge or a new game the mascot takes a last breath and rests, so an untouched
-- board draws nothing new (the window then skips its redraws).
local REST_AFTER = 6

local go
local mood = "idle"
local looping = false -- the idle loop is playing (not resting, not another mood)
local restIn -- seconds until the idle loop rests

local function animate(name, loop, onEnd)
    GameUtil.PlaySinewAnimation(go, name, loop, function(done)
        if done and onEnd then onEnd() end
    end, false)
end

-- Idles (the loop goes on if it already plays), and rests once REST_AFTER seconds pass with nothing new.
local function idle()
    mood = "idle"
    if not looping then
        looping = true
        animate("idle", true, nil)
    end
    restIn = REST_AFTER
end

-- Counts down to the rest while the idle loop plays; the game screen calls it every frame it is in front.
function Mascot.update(dt)
    if not looping or restIn == nil then return end
    restIn = restIn - dt
    if restIn <= 0 then
        restIn = nil
        looping = false
        animate("idle", false, nil)
    end
end

-- Plays a mood; "happy" goes back to idling when it ends, "sad" holds its last pose.
local function play(name)
    if go == nil then return end
    if name == "idle" then
        idle()
        return
    end
    mood = name
    looping = false
    restIn = nil
    animate(name, false, function()
        if mood == name and name == "happy" then idle() end
    end)
end

local function onBigMerge() play("happy") end
local function onGameOver() play("sad") end
local function onNewGame() play("idle") end
local function onMerge() if mood == "idle" then play("idle") end end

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
            play(mood)
        end
    end, nil, nil)
    Events.on("big_merge", onBigMerge)
    Events.on("game_over", onGameOver)
    Events.on("new_game", onNewGame)
    Events.on("merge", onMerge)
end

-- What the mascot does now ("idle", "happy" or "sad"), and whether it is shown.
function Mascot.mood()
    return mood, go ~= nil
end

return Mascot
