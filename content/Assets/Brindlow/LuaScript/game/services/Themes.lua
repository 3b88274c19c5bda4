-- The game's themes: "classic" is free, the others are products of the store. A theme is a name, its
-- product id (nil when free) and its colours (what Palette.use takes).
local Themes = {}

local function rgb(r, g, b, a) return Color(r / 255, g / 255, b / 255, (a or 255) / 255) end

Themes.list = {
    { name = "classic", product = nil,
      colors = { background = rgb(250, 248, 239), board = rgb(187, 173, 160), cell = rgb(205, 193, 180), accent = rgb(237, 194, 46) } },
    { name = "night", product = "com.tavisk.theme.night",
      colors = { background = rgb(32, 34, 48), board = rgb(58, 62, 88), cell = rgb(78, 84, 116), accent = rgb(120, 170, 255) } },
    { name = "ocean", product = "com.tavisk.theme.ocean",
      colors = { background = rgb(226, 244, 248), board = rgb(96, 160, 186), cell = rgb(150, 200, 218), accent = rgb(20, 110, 160) } },
}

-- Themes a later release of the content brought.
for _, t in ipairs(require "game.services.ThemesExtra") do
    if type(t) == "table" and type(t.name) == "string" and type(t.colors) == "table" then Themes.list[#Themes.list + 1] = t end
end

function Themes.names()
    local names = {}
    for _, t in ipairs(Themes.list) do names[#names + 1] = t.name end
    return names
end

function Themes.get(name)
    for _, t in ipairs(Themes.list) do
        if t.name == name then return t end
    end
    return nil
end

function Themes.byProduct(id)
    for _, t in ipairs(Themes.list) do
        if t.product == id then return t end
    end
    return nil
end

return Themes
