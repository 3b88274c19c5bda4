-- Colours of the board and its tiles.
local Palette = {}

local function rgb(r, g, b, a) return Color(r / 255, g / 255, b / 255, (a or 255) / 255) end

Palette.background = rgb(250, 248, 239)
Palette.board = rgb(187, 173, 160)
Palette.cell = rgb(205, 193, 180)
Palette.darkText = rgb(119, 110, 101)
Palette.lightText = rgb(249, 246, 242)
Palette.box = rgb(187, 173, 160)
Palette.boxLabel = rgb(238, 228, 218)
Palette.overlay = rgb(238, 228, 218, 200)
Palette.button = rgb(143, 122, 102)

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
