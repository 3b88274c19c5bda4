-- The game's own events: screens and the board talk through these instead of reaching into each other.
--   "merge"(value, points)   a move merged tiles; value is the largest tile made
--   "big_merge"(value)       a merge made a tile of 128 or more
--   "score"(score, best)     the score changed
--   "game_over"(score, best) no move is left
--   "win"(score)             2048 was reached (once per game)
--   "new_game"()             a fresh board started
--   "theme_changed"(name)    Palette took another theme
--   "language_changed"(lang) texts were reloaded in another language
local Events = {}

local handlers = {}

function Events.on(name, fn)
    local list = handlers[name]
    if list == nil then
        list = {}
        handlers[name] = list
    end
    for _, f in ipairs(list) do
        if f == fn then return end
    end
    list[#list + 1] = fn
end

function Events.off(name, fn)
    local list = handlers[name]
    if list == nil then return end
    for i, f in ipairs(list) do
        if f == fn then
            table.remove(list, i)
            return
        end
    end
end

-- Calls every handler of name; a handler that fails is logged and the others still run.
function Events.emit(name, ...)
    local list = handlers[name]
    if list == nil then return end
    local copy = { table.unpack(list) }
    for _, fn in ipairs(copy) do
        local ok, err = pcall(fn, ...)
        if not ok then print("event " .. name .. " failed: " .. tostring(err)) end
    end
end

-- Drops every handler (a restart of the scripts builds them anew).
function Events.clear()
    handlers = {}
end

return Events
