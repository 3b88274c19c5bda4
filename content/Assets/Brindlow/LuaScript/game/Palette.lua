-- Colours of the board and its tiles, by theme. "classic" is built in; other themes come from the screens
-- (the store's themes) through Palette.use, which tells every screen to re-colour with "theme_changed".
local Events = require "game.Events"

local Palette = {}

local function rgb(r, g, b, a) return Color(r / 255, g / 255, b / 255, (a or 255) / 255) end

-- The colour roles a theme may set; a theme that leaves one out keeps the classic colour.
local CLASSIC = {
    background = rgb(250, 248, 239),
    board = rgb(187, 173, 160),
    cell = rgb(205, 193, 180),
    darkText = rgb(119, 110, 101),
    lightText = rgb(249, 246, 242),
    box = rgb(187, 173, 160),
    boxLabel = rgb(238, 228, 218),
    overlay = rgb(238, 228, 218, 200),
    button = rgb(143, 122, 102),
    accent = rgb(237, 194, 46),
}

Palette.themes = { classic = CLASSIC }
Palette.current = "classic"

local function apply(colors)
    for role, classic in pairs(CLASSIC) do
        local c = colors[role]
        -- Only colours are taken: a theme table from elsewhere cannot put other values into the palette.
        if type(c) == "userdata" then Palette[role] = c else Palette[role] = classic end
    end
    -- A theme names its board; the score boxes follow it unless the theme colours them itself.
    if type(colors.box) ~= "userdata" and type(colors.board) == "userdata" then Palette.box = colors.board end
end

apply(CLASSIC)

-- Registers a theme by name (its colours by role) without switching to it.
function Palette.define(name, colors)
    if type(name) == "string" and type(colors) == "table" then Palette.themes[name] = colors end
end

-- Switches the colours: Palette.use("night"), Palette.use("night", colors) or Palette.use({ name = "night", colors = ... }).
-- An unknown name falls back to classic. Returns the name in use; every screen hears "theme_changed".
function Palette.use(theme, colors)
    local name = theme
    if type(theme) == "table" then
        name = theme.name
        colors = theme.colors or theme
    end
    if type(name) ~= "string" then name = "classic" end
    if type(colors) == "table" then Palette.themes[name] = colors end
    colors = Palette.themes[name]
    if colors == nil then
        print("palette: no theme " .. name .. ", using classic")
        name, colors = "classic", CLASSIC
    end
    apply(colors)
    Palette.current = name
    Events.emit("theme_changed", name)
    return name
end

local tiles = {
    [2] = rgb(238, 228, 218), [4] = rgb(237, 224, 200), [8] = rgb(242, 177, 121),
    [16] = rgb(245, 149, 99), [32] = rgb(246, 124, 95), [64] = rgb(246, 94, 59),
    [128] = rgb(237, 207, 114), [256] = rgb(237, 204, 97), [512] = rgb(237, 200, 80),
    [1024] = rgb(237, 197, 63), [2048] = rgb(237, 194, 46),
}
local beyond = rgb(60, 58, 50)

function Palette.tile(value)
    return tiles[value] or beyond
end

function Palette.tileText(value)
    if value <= 4 then return Palette.darkText end
    return Palette.lightText
end

function Palette.tileFontSize(value)
    if value < 100 then return 110 end
    if value < 1000 then return 92 end
    if value < 10000 then return 72 end
    return 58
end

return Palette
