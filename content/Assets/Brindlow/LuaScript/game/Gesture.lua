-- The player's input for the board: arrow keys and WASD, and a press and release of the pointer (a swipe
-- direction, or "tap" for a short one). Call Gesture.update once a frame.
local Rules = require "game.Rules"

local Gesture = {}

local SWIPE = 80 -- canvas units a drag must cover to count as a swipe
local pressAt

local KEYS = {
    { Rules.UP, KeyCode.UpArrow }, { Rules.UP, KeyCode.W },
    { Rules.DOWN, KeyCode.DownArrow }, { Rules.DOWN, KeyCode.S },
    { Rules.LEFT, KeyCode.LeftArrow }, { Rules.LEFT, KeyCode.A },
    { Rules.RIGHT, KeyCode.RightArrow }, { Rules.RIGHT, KeyCode.D },
}

-- Every direction key pressed this frame, in a fixed order (two keys in one frame are two moves).
function Gesture.directions()
    local list
    for _, k in ipairs(KEYS) do
        if Input.GetKeyDown(k[2]) then
            list = list or {}
            list[#list + 1] = k[1]
        end
    end
    return list
end

-- This frame's pointer gesture: nil, "tap", or a direction.
function Gesture.pointer()
    if Input.GetMouseButtonDown(0) then pressAt = Input.MousePosition end
    if not (Input.GetMouseButtonUp(0) and pressAt) then return nil end
    local now = Input.MousePosition
    local scale = 1080 / math.max(1, Screen.Width)
    local dx, dy = (now.x - pressAt.x) * scale, (now.y - pressAt.y) * scale
    pressAt = nil
    if math.abs(dx) < SWIPE and math.abs(dy) < SWIPE then return "tap" end
    if math.abs(dx) > math.abs(dy) then return dx > 0 and Rules.RIGHT or Rules.LEFT end
    return dy > 0 and Rules.UP or Rules.DOWN
end

function Gesture.confirm(gesture)
    return gesture == "tap" or Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.Space)
end

return Gesture
